namespace Platform.Scene;

/// <summary>A part of the engine that plugs into the frame (physics, visibility, the interface).
/// Modules are created on first use with <see cref="Engine.GetModule{T}"/> and live as long as the engine.</summary>
public abstract class EngineModule
{
    public Engine Engine { get; internal set; } = null!;

    /// <summary>Lower runs first among modules in each hook.</summary>
    public virtual int Order => 0;

    /// <summary>After every behaviour's FixedUpdate, once per fixed step (the physics step and its callbacks).</summary>
    public virtual void FixedStep(float dt)
    {
    }

    /// <summary>After input is read and before pending Starts.</summary>
    public virtual void BeforeUpdate()
    {
    }

    /// <summary>After LateUpdate (renderer visibility, particle simulation).</summary>
    public virtual void AfterLateUpdate()
    {
    }

    /// <summary>Before the objects of the old scene are destroyed.</summary>
    public virtual void SceneUnloading()
    {
    }

    /// <summary>After the old scene is gone, just before the new one is built: what the build draws from (the random
    /// source, the clocks) stands as the new scene will find it.</summary>
    public virtual void SceneBuilding()
    {
    }

    /// <summary>After the new scene has been built and awoken.</summary>
    public virtual void SceneLoaded()
    {
    }
}
