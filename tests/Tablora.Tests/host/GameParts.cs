using System.Reflection;
using Xunit.Sdk;

namespace Tablora.Tests;

/// <summary>Which part of the game list a test class covers: <see cref="Index"/> (0-based) of <see cref="Of"/>.
/// xunit runs the classes side by side but the cases of one class in turn, so a theory over every game is
/// declared in an abstract class and run by a few sealed parts.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class GamePartAttribute(int index, int of) : Attribute
{
    public int Index { get; } = index;
    public int Of { get; } = of;
}

/// <summary>Theory data: every game with a table file, or those of the test class's <see cref="GamePartAttribute"/>.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class GamesOfPartAttribute : DataAttribute
{
    public override IEnumerable<object[]> GetData(MethodInfo testMethod)
    {
        var part = testMethod.ReflectedType?.GetCustomAttribute<GamePartAttribute>();
        return Games.ContractTests.GamesOfPart(part?.Index ?? 0, part?.Of ?? 1);
    }
}
