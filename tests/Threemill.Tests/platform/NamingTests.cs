using System.Reflection;
using System.Runtime.CompilerServices;
using Threemill.Platform;

namespace Threemill.Tests.Platform;

/// <summary>
/// The engine layer's public surface is PascalCase, as the README says: the controllers keep their own lower-case
/// names, but nothing they call on the engine has one.
/// </summary>
public class NamingTests
{
    /// <summary>Names the engine layer keeps as they are, each with its reason. None so far.</summary>
    static readonly HashSet<string> Kept = [];

    [Fact]
    public void The_engine_layers_public_members_are_PascalCase()
    {
        const BindingFlags declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var engine = typeof(Device).Assembly.GetExportedTypes().Where(t => t.Namespace == typeof(Device).Namespace).ToList();
        Assert.Contains(typeof(GameObject), engine);
        var lower = engine
            .SelectMany(t => t.GetMembers(declared).Where(m => m is not ConstructorInfo && m is not Type && !IsGenerated(m))
                .Select(m => $"{t.Name}.{m.Name}"))
            .Where(n => char.IsLower(n[n.IndexOf('.') + 1]) && !Kept.Contains(n))
            .Distinct().Order(StringComparer.Ordinal).ToList();
        Assert.True(lower.Count == 0, "lower-case public members of the engine layer: " + string.Join(", ", lower));
    }

    // Accessors, operators and what records and the compiler add stand behind a member that is checked itself.
    static bool IsGenerated(MemberInfo m) =>
        m is MethodInfo { IsSpecialName: true } or FieldInfo { IsSpecialName: true } || m.Name.Contains('<') || m.IsDefined(typeof(CompilerGeneratedAttribute));
}
