using System.Reflection;

namespace Dwell.Testing;

/// <summary>Every test project keeps one naming style: a test's name is a sentence in PascalCase, no underscores.</summary>
public sealed class TestNamingTests
{
    [Fact]
    public void EveryTestInThisProjectIsNamedInPascalCase()
    {
        var offenders = typeof(TestNamingTests).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly))
            .Where(m => m.GetCustomAttributes().Any(a => a is FactAttribute))
            .Where(m => m.Name.Contains('_', StringComparison.Ordinal) || !char.IsUpper(m.Name[0]))
            .Select(m => $"{m.DeclaringType?.Name}.{m.Name}")
            .ToList();

        Assert.Empty(offenders);
    }
}
