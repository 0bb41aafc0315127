/*
 * Checks CodeWarmUp on two scales: three small nested types whose compilable methods can be
 * counted by hand, and the game's own assemblies, compiled by two background threads.
 */
using Bulwark.Engine;
using Bulwark.Engine.Services;
using Xunit;

namespace Bulwark.Tests.Engine.Services;

public sealed class CodeWarmUpTests
{
    private static class Recorder
    {
        public static int Calls;
        /// <summary>
        /// Runs before the first access to Calls, so a reading of 100 proves Bump never ran; one
        /// call would make it 101.
        /// </summary>
        static Recorder() => Calls = 100;
        public static void Bump() => Calls++;
        public static T Echo<T>(T value) => value;
    }

    private abstract class Shape
    {
        public abstract float Area();
        public float Twice() => 2f * Area();
    }

    private sealed class Box<T>
    {
        public T? Item;
        public void Put(T item) => Item = item;
    }

    [Fact]
    public void Compiling_ahead_runs_nothing_and_leaves_out_what_cannot_be_compiled_without_a_call()
    {
        // Bump and the static constructor; Twice and Shape's constructor. Echo<T>, Area and every member of Box<T> are left out.
        Assert.Equal(4, CodeWarmUp.CompileNow([typeof(Recorder), typeof(Shape), typeof(Box<>)]));
        Assert.Equal(100, Recorder.Calls); // Bump was compiled, not called
    }

    [Fact]
    public void The_engine_and_the_game_compile_ahead_in_the_background_to_the_end()
    {
        var run = CodeWarmUp.Start(Bulwark.Game.GameTypes.CodeAssemblies, threadCount: 2);
        run.Wait();
        Assert.True(run.Done);
        Assert.True(run.Total > 3000, $"only {run.Total} methods found");
        // Some methods may fail to compile, but fewer than a tenth: of 4000 found, more than 3600
        // must succeed.
        Assert.True(run.Compiled > run.Total * 9 / 10, $"{run.Compiled} of {run.Total} compiled");
    }
}
