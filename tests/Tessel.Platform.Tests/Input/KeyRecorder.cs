using Tessel.Platform.Input;
using Tessel.Platform.Scene;

namespace Tessel.Platform.Tests.Input;

/// <summary>Keeps every key event it is offered; takes the keys listed in <see cref="takes"/>.</summary>
internal sealed class KeyRecorder : Component, IKeyHandler
{
    public readonly List<KeyEvent> events = [];
    public readonly HashSet<Key> takes = [];
    public Action<KeyEvent>? onKey;

    public bool OnKey(KeyEvent e)
    {
        events.Add(e);
        onKey?.Invoke(e);
        return takes.Contains(e.key);
    }
}
