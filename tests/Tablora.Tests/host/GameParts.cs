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

/// <summary>Plays several tables side by side within one test: each on a thread of its own (never a thread-pool
/// worker, which the solver's searches need), in a context of its own, at most <see cref="AtOnce"/> at a time.
/// The first failure, in the order given, is thrown once all have ended.</summary>
public static class SideBySide
{
    public const int AtOnce = 4;

    public static void Run<T>(IReadOnlyList<T> items, Action<T> play)
    {
        var failures = new Exception?[items.Count];
        using var slots = new SemaphoreSlim(AtOnce);
        var threads = new List<Thread>();
        for (var i = 0; i < items.Count; i++)
        {
            var index = i;
            slots.Wait();
            var thread = new Thread(() =>
            {
                try
                {
                    AmbientContext.Enter(new AmbientContext());
                    play(items[index]);
                }
                catch (Exception e)
                {
                    failures[index] = e;
                }
                finally
                {
                    slots.Release();
                }
            }) { IsBackground = true };
            threads.Add(thread);
            thread.Start();
        }
        foreach (var t in threads) t.Join();
        if (failures.FirstOrDefault(f => f != null) is { } failure) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
    }
}
