using System.Reflection;
using Platform.Scene;

namespace Game.Tests.Desktop;

/// <summary>The published program is compiled ahead of time: cloning can copy a list, set or dictionary of a
/// struct type only when the program names it, and it finds no fields in the framework's structs. These
/// tests walk every component class of the game and the engine, so a new field that the published build
/// would copy wrongly fails here, in the JIT test run, and not in a player's game.</summary>
public sealed class PublishedBuildTests
{
    private static readonly Assembly[] Own = [typeof(GameScene).Assembly, typeof(Engine).Assembly];

    private static IEnumerable<(Type Owner, FieldInfo Field)> ClonedFields()
    {
        foreach (Type t in Own.SelectMany(a => a.GetTypes()))
        {
            if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t))
            {
                continue;
            }
            // A class registers its collections in its static constructor, which runs before any instance exists.
            System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(t.TypeHandle);
            for (Type? k = t; k != null && k != typeof(Component) && k != typeof(Behaviour); k = k.BaseType)
            {
                foreach (FieldInfo f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (!f.IsDefined(typeof(NonSerializedAttribute), false) && !f.IsInitOnly)
                    {
                        yield return (t, f);
                    }
                }
            }
        }
    }

    /// <summary>Why the published build would copy a value of this type wrongly, or null.</summary>
    private static string? Problem(Type type, HashSet<Type> seen)
    {
        if (!seen.Add(type) || type.IsPrimitive || type.IsEnum || type.IsPointer || type == typeof(string))
        {
            return null;
        }
        if (type.IsArray)
        {
            return Problem(type.GetElementType()!, seen);
        }
        if (!Engine.CopiesInEveryBuild(type))
        {
            return $"{type} has no copier (Engine.RegisterCollectionElement)";
        }
        if (type.IsGenericType)
        {
            foreach (Type a in type.GetGenericArguments())
            {
                if (Problem(a, seen) is { } inner)
                {
                    return inner;
                }
            }
        }
        if (type.IsValueType && !Own.Contains(type.Assembly) && HoldsReferences(type))
        {
            return $"{type} is a framework struct holding references: the published build would not map them";
        }
        if (type.IsValueType && Own.Contains(type.Assembly))
        {
            foreach (FieldInfo f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (Problem(f.FieldType, seen) is { } inner)
                {
                    return inner;
                }
            }
        }
        return null;
    }

    private static bool HoldsReferences(Type type) =>
        type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Any(f => !f.FieldType.IsValueType || (!f.FieldType.IsPrimitive && !f.FieldType.IsEnum && f.FieldType != type && HoldsReferences(f.FieldType)));

    [Fact]
    public void Every_cloned_component_field_is_copied_alike_by_the_published_build()
    {
        var problems = new List<string>();
        foreach ((Type owner, FieldInfo f) in ClonedFields())
        {
            if (Problem(f.FieldType, []) is { } problem)
            {
                problems.Add($"{owner.Name}.{f.Name}: {problem}");
            }
        }
        Assert.Empty(problems);
    }

    [Theory]
    [InlineData(typeof(List<Transform>), true)]
    [InlineData(typeof(Dictionary<string, SceneObject>), true)]
    [InlineData(typeof(Platform.Maths.Color[]), true)]
    [InlineData(typeof(List<Platform.Splines.SplinePoint>), true)]
    [InlineData(typeof(List<int>), false)]
    [InlineData(typeof(HashSet<System.Numerics.Vector3>), false)]
    [InlineData(typeof(Dictionary<Transform, float>), false)]
    [InlineData(typeof(KeyValuePair<string, Transform>), false)]
    [InlineData(typeof((Transform, int)[]), false)]
    public void The_check_tells_copyable_types_from_the_others(Type type, bool copyable)
    {
        // The spline's static constructor registers its point list.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Platform.Splines.Spline).TypeHandle);
        Assert.Equal(copyable, Problem(type, []) is null);
    }
}
