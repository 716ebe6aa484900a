using Tessel.Platform.Logging;
using Tessel.Platform.Scene;

namespace Tessel.Platform.Animation;

/// <summary>The play head of one clip on one object: advances time, poses the object and runs the clip's events.</summary>
internal sealed class ClipPlayback
{
    public AnimationClip? clip;

    /// <summary>Seconds played since the clip started (over all its loops).</summary>
    public float time;

    public bool finished;

    public void Start(AnimationClip? newClip)
    {
        clip = newClip;
        time = 0;
        finished = newClip is null;
    }

    /// <summary>Position in the current loop, 0 to 1; past 1 only for a finished clip that does not loop.</summary>
    public float normalisedTime
    {
        get
        {
            if (clip is null) return 0;
            if (clip.length <= 0) return 1;
            if (!clip.loop) return Math.Min(1f, time / clip.length);
            float loops = time / clip.length;
            return loops - MathF.Floor(loops);
        }
    }

    /// <summary>Poses the object at the start, running events placed at time 0.</summary>
    public void SampleStart(GameObject target, Log log)
    {
        if (clip is null) return;
        Sample(target, 0, log);
        RunEvents(target, -1, 0, log);
    }

    /// <summary>Advances by dt seconds; true when a clip that does not loop reaches its end in this step.</summary>
    public bool Advance(GameObject target, float dt, Log log)
    {
        if (clip is null || finished) return false;
        float before = time;
        time += Math.Max(0f, dt);
        float length = clip.length;
        if (!clip.loop || length <= 0)
        {
            float t0 = length <= 0 ? 0 : before / length;
            float t1 = length <= 0 ? 1 : Math.Min(1f, time / length);
            Sample(target, t1, log);
            RunEvents(target, t0, t1, log);
            if (t1 >= 1f) { finished = true; return true; }
            return false;
        }
        // A loop: events between the two play heads, across as many wraps as the step covers.
        float a = before / length, b = time / length;
        Sample(target, b - MathF.Floor(b), log);
        int wraps = (int)MathF.Floor(b) - (int)MathF.Floor(a);
        float start = a - MathF.Floor(a);
        for (int i = 0; i < wraps && i < 4; i++)
        {
            RunEvents(target, start, 1f, log);
            start = -1f; // the next loop's events from its very start, 0 included
        }
        RunEvents(target, start, b - MathF.Floor(b), log);
        return false;
    }

    /// <summary>
    /// For less motion: a clip that ends jumps to its end (true, as it ends now); a loop holds its first pose.
    /// </summary>
    public bool Settle(GameObject target, Log log)
    {
        if (clip is null || finished) return false;
        if (clip.loop && clip.length > 0)
        {
            Sample(target, 0, log);
            return false;
        }
        return Advance(target, Math.Max(1f, clip.length - time + 1f), log);
    }

    private void Sample(GameObject target, float t, Log log)
    {
        try { clip!.Sample(target, t); }
        catch (Exception e) { log.Error($"{target}: animation \"{clip!.name}\" failed: {e}"); }
    }

    /// <summary>Runs events with from &lt; time ≤ to.</summary>
    private void RunEvents(GameObject target, float from, float to, Log log)
    {
        var events = clip!.events;
        for (int i = 0; i < events.Count; i++)
        {
            var (t, action) = events[i];
            if (t <= from || t > to) continue;
            if (!target.isAlive) return;
            try { action(target); }
            catch (Exception e) { log.Error($"{target}: animation event of \"{clip.name}\" failed: {e}"); }
        }
    }
}
