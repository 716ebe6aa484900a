using System.Numerics;
using Tessel.Assets;
using Tessel.Platform.Graphics;
using Tessel.Platform.UI;
using Tessel.Scripts;

namespace Tessel.Scene;

public sealed partial class GameScene
{
    /// <summary>The bubble that tells a player what opens a locked level or collection; there online and offline.</summary>
    public TipBubble tipBubble { get; private set; } = null!;

    private void BuildTipBubble()
    {
        var bubble = SceneKit.Rect(engine, "LockedTip", canvas, SceneKit.Centre, Vector2.Zero, new Vector2(220, 38));
        var group = bubble.AddComponent<CanvasGroup>();
        // Only looked at: a tap goes to what is under it.
        group.blocksRaycasts = false;
        group.interactable = false;
        SceneKit.AddImage(SceneKit.Fill(engine, "Face", bubble), assets.ui.chip, new Color(0.07f, 0.09f, 0.17f, 0.96f), sliced: assets.ui.chip.hasBorder);
        var text = Label("Text", bubble, "", SmallSize + 1, Palette.text, SceneKit.Centre, Vector2.Zero, new Vector2(208, 34), bold: true);
        tipBubble = bubble.AddComponent<TipBubble>();
        tipBubble.group = group;
        tipBubble.text = text;
        if (!online) BuildOfflineTips();
    }

    /// <summary>
    /// Offline the overlay and its bus are not there, but a player must still hear that progress is not being
    /// written: the same floating tips, fed by the progress store directly.
    /// </summary>
    private void BuildOfflineTips()
    {
        var tipsRoot = SceneKit.Rect(engine, "Tips", canvas, SceneKit.Top, new Vector2(0, -250), new Vector2(300, 44));
        var stack = tipsRoot.AddComponent<VerticalLayoutGroup>();
        stack.spacing = 6;
        stack.childAlignment = TextAnchor.UpperCenter;
        var tips = tipsRoot.AddComponent<TipsPool>();
        tips.TipsItemTemplate = TipTemplate(tips);
        store.showNotSaved = tips.ShowTips;
    }
}
