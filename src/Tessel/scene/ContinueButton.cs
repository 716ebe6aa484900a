using System.Globalization;
using GameTemplate.Scripts;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;

namespace Tessel.Scene;

/// <summary>
/// The menu's Continue: each time the menu shows it finds the level to go on with ("Continue · Hard · Level 82")
/// and hides when every level is solved.
/// </summary>
public class ContinueButton : Component
{
    public PlayRecords? records;
    public SceneFlow? flow;
    public Text? label;

    private (int collection, int level)? _target;

    protected override void Awake() => GetComponent<Button>()?.onClick.AddListener(Open);

    /// <summary>Reads the progress again; the menu calls it whenever it shows.</summary>
    public void Refresh()
    {
        _target = records?.ContinueTarget();
        gameObject.SetActive(_target is not null);
        if (_target is { } t && label is not null && records is not null)
        {
            label.text = "Continue · " + records.collections[t.collection].name + " · Level " + (t.level + 1).ToString(CultureInfo.InvariantCulture);
        }
    }

    private void Open()
    {
        if (_target is { } t) flow?.PlayLevel(t.collection, t.level);
    }
}
