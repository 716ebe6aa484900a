using System.Numerics;
using GameTemplate.Scripts;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;
using Tessel.Scripts;

namespace Tessel.Scene;

/// <summary>
/// The guides of the first levels: on Easy level 1 an arrow points at the node that turns ("Tap to turn it",
/// with "Match every link" under the board), on Easy level 6, the first with a node that moves, at that node
/// ("Drag to move it"). Each goes at the player's first move on its level and never shows again.
/// </summary>
public class LevelGuide : Component
{
    /// <summary>Easy level 1 and Easy level 6, from 0.</summary>
    public const int TurnLevel = 0, DragLevel = 5;

    public MapScript? board;

    /// <summary>The arrow with its caption; placed above the node it points at.</summary>
    public GameObject? marker;

    public Text? caption;

    /// <summary>The line under the board ("Match every link"), shown with the first guide.</summary>
    public GameObject? goal;

    private NodeScript? _target;
    private string? _doneKey;

    protected override void OnEnable() => Hide();

    protected override void Update()
    {
        var level = board?.level;
        if (board is null || level is null) return;
        string? doneKey = level.collectionIndex != 0 ? null : level.index switch
        {
            TurnLevel => RecordKeys.TurnGuideDone,
            DragLevel => RecordKeys.DragGuideDone,
            _ => null,
        };
        if (doneKey is null || engine.prefs.GetInt(doneKey, 0) == 1)
        {
            if (_doneKey is not null) Hide();
            return;
        }

        if (board.playerMoves > 0)
        {
            engine.prefs.SetInt(doneKey, 1);
            Hide();
            return;
        }

        // The views are made again on every load and restart; find the node again when they were.
        if (_target is null || !IsLive(_target) || !ReferenceEquals(_target.map.level, level) || _doneKey != doneKey)
        {
            _target = Find(board, turns: doneKey == RecordKeys.TurnGuideDone);
            if (_target is null) { Hide(); return; }
            _doneKey = doneKey;
            Show(doneKey == RecordKeys.TurnGuideDone ? "Tap to turn it" : "Drag to move it", doneKey == RecordKeys.TurnGuideDone);
        }
        if (marker is not null) marker.transform.position = _target.transform.position + new Vector2(0, 56);
    }

    private void Show(string text, bool withGoal)
    {
        if (caption is not null) caption.text = text;
        marker?.SetActive(true);
        goal?.SetActive(withGoal);
    }

    private void Hide()
    {
        _target = null;
        _doneKey = null;
        marker?.SetActive(false);
        goal?.SetActive(false);
    }

    /// <summary>The first node on the board that turns (or, for the drag guide, that moves).</summary>
    private static NodeScript? Find(MapScript board, bool turns)
    {
        var container = board.nodesContainer;
        if (container is null) return null;
        for (int i = 0; i < container.childCount; i++)
        {
            var view = container.GetChild(i).GetComponent<NodeScript>();
            if (view is null || view.isHint) continue;
            var type = view.node.nodeType;
            bool matches = turns
                ? type is NodeType.Rotatable or NodeType.MoveableRotatable
                : type is NodeType.MoveHorizontal or NodeType.MoveVertical or NodeType.Moveable or NodeType.MoveableRotatable;
            if (matches) return view;
        }
        return null;
    }
}
