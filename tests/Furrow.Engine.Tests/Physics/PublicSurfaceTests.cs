/*
 * Reflects over the exported types of the assembly that holds Runtime and fails when a base type,
 * a public interface or a member signature visible to callers or subclasses names a type from the
 * Jitter2 assembly. For each exported type the test gathers candidates into one list, Unwrap
 * splits them into their parts, and the assembly name of each part decides. Leaks are collected
 * and asserted once at the end, so one failure can name several.
 */
using System.Reflection;

namespace Furrow.Engine.Tests.Physics;

/// <summary>Game code sees colliders and rigid bodies, never the physics library under them.</summary>
public class PublicSurfaceTests
{
    [Fact]
    public void No_public_or_protected_engine_member_names_a_Jitter_type()
    {
        // NonPublic is needed to reach protected members; it also brings in private and internal
        // ones, which the case guards drop.
        const BindingFlags visible = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var leaks = new List<string>();
        foreach (var type in typeof(Runtime).Assembly.GetExportedTypes())
        {
            var seen = new List<Type>();
            if (type.BaseType != null) seen.Add(type.BaseType);
            seen.AddRange(type.GetInterfaces().Where(i => i.IsPublic));
            foreach (var m in type.GetMembers(visible))
            {
                switch (m)
                {
                    case MethodBase method when method.IsPublic || method.IsFamily || method.IsFamilyOrAssembly:
                        if (method is MethodInfo info) seen.Add(info.ReturnType);
                        seen.AddRange(method.GetParameters().Select(p => p.ParameterType));
                        break;
                    case PropertyInfo property when property.GetAccessors(nonPublic: true).Any(a => a.IsPublic || a.IsFamily || a.IsFamilyOrAssembly):
                        seen.Add(property.PropertyType);
                        break;
                    case FieldInfo field when field.IsPublic || field.IsFamily || field.IsFamilyOrAssembly:
                        seen.Add(field.FieldType);
                        break;
                    case EventInfo e when e.AddMethod is { } add && (add.IsPublic || add.IsFamily):
                        seen.Add(e.EventHandlerType!);
                        break;
                }
            }
            foreach (var t in seen.SelectMany(Unwrap))
                if (t.Assembly.GetName().Name == "Jitter2") leaks.Add($"{type.Name} shows {t.Name}");
        }
        Assert.Empty(leaks);
    }

    /// <summary>
    /// Dictionary&lt;string, Foo[]&gt; gives string, Foo and the dictionary type itself, so an
    /// array, by-ref or generic wrapper can't hide a type.
    /// </summary>
    private static IEnumerable<Type> Unwrap(Type t)
    {
        if (t.HasElementType) return Unwrap(t.GetElementType()!);
        return t.IsGenericType ? t.GetGenericArguments().SelectMany(Unwrap).Append(t) : [t];
    }
}
