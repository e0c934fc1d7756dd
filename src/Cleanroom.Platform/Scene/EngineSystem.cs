namespace Cleanroom.Platform;

/// <summary>
/// A service that takes part in the frame: input, physics, animation, audio, rendering. Each
/// hook runs at its place in the frame; systems run in ascending <see cref="Order"/>.
/// </summary>
public abstract class EngineSystem
{
    public Engine Engine { get; internal set; } = null!;

    public virtual int Order => 0;

    /// <summary>Called once when the system is added to the engine.</summary>
    protected internal virtual void Attached() { }

    /// <summary>Read input and devices; move tracked nodes.</summary>
    protected internal virtual void ReadInput() { }

    /// <summary>One physics step, after FixedUpdate, with its reports.</summary>
    protected internal virtual void FixedStep(float dt) { }

    /// <summary>Advance animators, then the IK pass.</summary>
    protected internal virtual void Animate(float dt) { }

    /// <summary>After LateUpdate: draw (desktop only), feed the sound device.</summary>
    protected internal virtual void Render() { }

    /// <summary>At the end of the frame, before destructions.</summary>
    protected internal virtual void EndOfFrame() { }

    /// <summary>After a scene has replaced the previous one.</summary>
    protected internal virtual void SceneLoaded(Scene scene) { }
}
