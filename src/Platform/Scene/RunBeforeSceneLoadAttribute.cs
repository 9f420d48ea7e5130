namespace Platform.Scene;

/// <summary>Marks a static, parameterless method to run once when the application starts, before the first
/// scene loads. The host calls <see cref="Engine.RunStartupHooks"/>; game code never calls such a method.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class RunBeforeSceneLoadAttribute : Attribute
{
}
