using System.Collections;
using Tessel.Platform.Scene;

namespace Tessel.Platform.Loop;

/// <summary>A running routine: a stack of enumerators resumed by the frame loop. Yield null to wait a frame.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> stack = new();
    internal double resumeAt = double.NegativeInfinity;
    internal bool realtime;
    internal Func<bool>? until;
    /// <summary>The frame the routine started or last resumed in; it resumes again in a later one.</summary>
    internal int startedFrame;

    internal Routine(Component owner, IEnumerator body)
    {
        this.owner = owner;
        stack.Push(body);
    }

    public Component owner { get; }

    public bool isRunning { get; internal set; } = true;
}
