using Tessel.Platform.Animation;
using Tessel.Platform.Audio;
using Tessel.Platform.Services;
using Tessel.Platform.Storage;
using Tessel.Platform.Tweening;

namespace Tessel.Platform;

// Tweens, animation, sound and the saving of preferences: stepped once per frame after LateUpdate.
public sealed partial class Engine
{
    private readonly List<IAnimationStepper> _animations = [];
    private readonly List<IAnimationStepper> _animationSnapshot = [];
    private readonly List<AudioSource> _loopingSources = [];

    /// <summary>The player's motion setting, which tweens and clips follow.</summary>
    public MotionSettings motion { get; } = new();

    /// <summary>The running tweens; stepped every frame after LateUpdate.</summary>
    public TweenManager tweens { get; private set; } = null!;

    /// <summary>Whether a network (or the given server on this machine) can be reached.</summary>
    public INetworkReachability network { get; private set; } = null!;

    /// <summary>Opens addresses in the system browser (a recording stand-in when the host gave none).</summary>
    public IBrowser browser { get; private set; } = null!;

    /// <summary>Vibration; on a desktop a canvas shake (see <see cref="CanvasShakeVibration"/>).</summary>
    public IVibration vibration { get; private set; } = null!;

    /// <summary>This device's identifier, kept in the data folder when there is one.</summary>
    public IDeviceIdentity device { get; private set; } = null!;

    partial void CreateMediaSystems()
    {
        tweens = new TweenManager(this);
        network = services.network ?? new NetworkReachability();
        // Without a browser from the host nothing is launched: tests and tools must never open windows.
        browser = services.browser ?? new RecordingBrowser();
        vibration = services.vibration ?? new CanvasShakeVibration();
        device = services.device ?? new StoredDeviceIdentity(services.dataFolder, log);
    }

    partial void LateUpdateMedia()
    {
        tweens.Step(time.deltaTime, time.unscaledDeltaTime);
        StepAnimations();
        StepAudio();
        if (prefs is JsonFilePreferences filePrefs) filePrefs.Tick(time.unscaledDeltaTime);
    }

    partial void DisposeSystems()
    {
        tweens.KillAll();
        _animations.Clear();
        _loopingSources.Clear();
        // Unsaved preferences go to disk now; the store itself belongs to the host.
        try { prefs.Save(); }
        catch (Exception e) { log.Error($"Saving preferences at exit failed: {e}"); }
    }

    internal void RegisterAnimation(IAnimationStepper stepper)
    {
        if (!_animations.Contains(stepper)) _animations.Add(stepper);
    }

    internal void UnregisterAnimation(IAnimationStepper stepper) => _animations.Remove(stepper);

    internal void RegisterLoopingSource(AudioSource source)
    {
        if (!_loopingSources.Contains(source)) _loopingSources.Add(source);
    }

    private void StepAnimations()
    {
        if (_animations.Count == 0) return;
        // A clip's event may disable or remove animated objects; step a copy of the list.
        _animationSnapshot.Clear();
        _animationSnapshot.AddRange(_animations);
        float dt = time.deltaTime, unscaled = time.unscaledDeltaTime;
        foreach (var stepper in _animationSnapshot)
        {
            if (stepper is Scene.Component { isActiveAndEnabled: false }) continue;
            try { stepper.StepAnimation(dt, unscaled); }
            catch (Exception e) { log.Error($"{stepper}: animation failed: {e}"); }
        }
    }

    private void StepAudio()
    {
        audioDevice.Update(time.unscaledDeltaTime);
        for (int i = _loopingSources.Count - 1; i >= 0; i--)
            if (!_loopingSources[i].KeepLooping()) _loopingSources.RemoveAt(i);
    }
}
