namespace Tessel.Platform.Animation;

/// <summary>A component the engine steps once per frame after the tweens, while it is enabled on an active object.</summary>
internal interface IAnimationStepper
{
    void StepAnimation(float deltaTime, float unscaledDeltaTime);
}
