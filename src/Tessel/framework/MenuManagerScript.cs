using Tessel.Platform.Scene;
using Tessel.Platform.UI;

namespace GameTemplate.Scripts;

/// <summary>
/// The menu event hub: the moments of play, each an event list the scene binds handlers to; the code only raises them.
/// Handlers run inside the raise, so a handler that raises another list nests that raise inside the first.
/// </summary>
public class MenuManagerScript : Component
{
    private readonly List<Button> _buttons = [];

    private static readonly SingleInstance<MenuManagerScript> single = new();

    public static MenuManagerScript? instance => single.current;

    /// <summary>A level is handed to the board view, before the board lays it out.</summary>
    public EventList OnStartGame = new();

    /// <summary>A collection was chosen: collectionIndex.</summary>
    public EventList<int> OnCollectionLoaded = new();

    /// <summary>The board view is shown: collectionIndex, levelIndex.</summary>
    public EventList<int, int> OnLevelStarted = new();

    /// <summary>A level was solved: collectionIndex, levelIndex, stars.</summary>
    public EventList<int, int, int> OnLevelCompleted = new();

    /// <summary>The last level of a collection was solved: collectionIndex.</summary>
    public EventList<int> OnCollectionCompleted = new();

    /// <summary>There is no collection after the current one.</summary>
    public EventList OnGameCompleted = new();

    protected override void Awake() => single.Claim(this);

    public void StartGame() => OnStartGame.Invoke();

    public void CollectionLoaded(int collectionIndex) => OnCollectionLoaded.Invoke(collectionIndex);

    public void LevelStarted(int collectionIndex, int levelIndex) => OnLevelStarted.Invoke(collectionIndex, levelIndex);

    public void CollectionCompleted(int collectionIndex) => OnCollectionCompleted.Invoke(collectionIndex);

    public void LevelCompleted(int collectionIndex, int levelIndex, int stars) => OnLevelCompleted.Invoke(collectionIndex, levelIndex, stars);

    public void GameCompleted() => OnGameCompleted.Invoke();

    /// <summary>Makes every active button on the parent and below it non-interactive; inactive ones are left alone.</summary>
    public void DisableAllChildButtons(GameObject parent) => SetChildButtonsInteractable(parent, false);

    /// <summary>Makes every active button on the parent and below it interactive; inactive ones are left alone.</summary>
    public void EnableAllChildButtons(GameObject parent) => SetChildButtonsInteractable(parent, true);

    private void SetChildButtonsInteractable(GameObject parent, bool interactable)
    {
        if (parent is null)
        {
            return;
        }

        _buttons.Clear();
        parent.GetComponentsInChildren(false, _buttons);
        foreach (Button button in _buttons)
        {
            button.interactable = interactable;
        }

        _buttons.Clear();
    }
}
