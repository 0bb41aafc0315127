/*
 * Tests MaterialInstance, which swaps the materials of listed renderers, MaterialAnimation, which
 * moves one float property toward a target on physics steps, and EffectObject, which plays such
 * animations forward, reveals an object, plays them back and removes itself. A renderer's
 * sharedMaterial is the asset and its material is its own copy; many assertions check that the
 * asset stays untouched. The world advances by exact fixed steps, so expected values can be
 * computed: at speed 5 and 0.02 s, each step covers a tenth of the distance left.
 */
using Bulwark.Engine;
using Bulwark.Engine.Rendering;
using Bulwark.Game.Mission;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Game.Mission;

public sealed class MaterialEffectTests
{
    private const float Step = 0.02f;
    private const string Fade = "_Alpha";

    private static TestWorld NewWorld()
    {
        var w = new TestWorld();
        // Equal to the frame length used in OneStep, so a frame holds one physics step and the
        // step counts are exact.
        w.Time.FixedDeltaTime = Step;
        return w;
    }

    /// <summary>Exactly one physics step per call.</summary>
    private static void OneStep(TestWorld w) => w.Runtime.RunFrames(1, Step);

    private static MeshRenderer Renderer(TestWorld w, string name, Material shared, Transform? parent = null)
    {
        var r = w.Create(name, parent).AddComponent<MeshRenderer>();
        r.sharedMaterial = shared;
        return r;
    }

    /// <summary>
    /// Builds a renderer whose asset holds 0.5 while its own copy holds the start value, so a write
    /// that reached the asset would show. The animation is set up but not started.
    /// </summary>
    private static MaterialAnimation Animated(TestWorld w, float start, float end, float speed, out MeshRenderer renderer)
    {
        var mat = new Material { Name = "FadeAsset" };
        mat.SetFloat(Fade, 0.5f);
        renderer = Renderer(w, "Body", mat);
        renderer.material.SetFloat(Fade, start);
        var anim = renderer.SceneObject.AddComponent<MaterialAnimation>();
        anim.propertyName = Fade;
        anim.lerpEnd = end;
        anim.lerpSpeed = speed;
        return anim;
    }

    [Fact]
    public void SetMaterials_GivesEachListedRendererItsOwnCopy_AndSwappingBackRestoresTheDefault()
    {
        using var w = NewWorld();
        var original = new Material { Name = "Skin", color = new Color(1, 0, 0) };
        var fade = new Material { Name = "Fade", color = new Color(0, 1, 0) };
        fade.SetFloat(Fade, 0.25f);
        var root = w.Create("Enemy");
        var a = Renderer(w, "A", original, root.Transform);
        var b = Renderer(w, "B", original, root.Transform);
        // Shares the original material but is on no list, so it shows that the swap goes by list
        // and not by hierarchy.
        var unlisted = Renderer(w, "Gun", original, root.Transform);

        var fadeSet = root.AddComponent<MaterialInstance>();
        fadeSet.meshDatas = [new MeshData { meshRenderer = [a, b], material = fade }];
        var defaultSet = root.AddComponent<MaterialInstance>();
        defaultSet.meshDatas = [new MeshData { meshRenderer = [a, b], material = original }];

        fadeSet.SetMaterials();
        Assert.NotSame(a.material, b.material);
        Assert.NotSame(fade, a.material);
        Assert.Equal(fade.color, a.material.color);
        Assert.Equal(0.25f, b.material.GetFloat(Fade));
        Assert.Same(original, unlisted.sharedMaterial);

        // Changing A's copy must reach neither B's copy nor the asset. The drawn alpha follows
        // _Alpha where the material has it and is 1 for the original, which does not.
        a.material.SetFloat(Fade, 0.9f);
        Assert.Equal(0.25f, b.material.GetFloat(Fade));
        Assert.Equal(0.25f, fade.GetFloat(Fade));
        Assert.Equal(0.9f, a.EffectiveColor.A, 5);
        Assert.Equal(1f, unlisted.EffectiveColor.A);

        defaultSet.SetMaterials();
        Assert.Equal(original.color, a.EffectiveColor);
        Assert.Equal(1f, b.EffectiveColor.A);
        // The original has no _Alpha, so finding the key here would mean the fade value was
        // carried over into the new copy.
        Assert.False(a.material.floats.ContainsKey(Fade));
        Assert.Equal(0.25f, fade.GetFloat(Fade)); // the fade asset kept its own value
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SetMaterials_UsesOnlyTheListTheEntryNames(bool isCharacter)
    {
        using var w = NewWorld();
        var original = new Material { Name = "Skin" };
        var fade = new Material { Name = "Fade", color = new Color(0, 0, 1) };
        var plain = Renderer(w, "Plain", original);
        var character = Renderer(w, "Character", original);
        var set = w.Add<MaterialInstance>("Set");
        // Both lists are filled, and isCharacter alone decides which is used: skinnedMeshRenderer
        // when true, meshRenderer when false.
        set.meshDatas = [new MeshData { isCharacter = isCharacter, meshRenderer = [plain], skinnedMeshRenderer = [character], material = fade }];

        set.SetMaterials();

        var (changed, kept) = isCharacter ? (character, plain) : (plain, character);
        Assert.Equal(fade.color, changed.material.color);
        Assert.Same(original, kept.sharedMaterial);
        Assert.Equal(original.color, kept.EffectiveColor);
    }

    [Fact]
    public void GetRenderers_FillsTheEntryListFromTheWholeHierarchy()
    {
        using var w = NewWorld();
        var m = new Material();
        var root = w.Create("Root");
        var top = Renderer(w, "Top", m, root.Transform);
        var mid = w.Create("Mid", root.Transform);
        var deep = Renderer(w, "Deep", m, mid.Transform);
        // The component sits on Mid, yet Top, which hangs beside it under the root, must be found
        // too, so the search has to start from the root.
        var set = mid.AddComponent<MaterialInstance>();
        set.meshDatas = [new MeshData { isCharacter = false }, new MeshData { isCharacter = true }];

        set.GetRenderers();

        Assert.Equal(new[] { top, deep }, set.meshDatas[0].meshRenderer);
        Assert.Empty(set.meshDatas[0].skinnedMeshRenderer);
        Assert.Equal(new[] { top, deep }, set.meshDatas[1].skinnedMeshRenderer);
        Assert.Empty(set.meshDatas[1].meshRenderer);
    }

    /// <summary>
    /// Each step moves the value by speed x 0.02 of the distance left, at most all of it. At speed
    /// 5, 0.9^43 is about 0.0108 and 0.9^44 about 0.0097, so a run from 0 to 1 passes 0.99 at step
    /// 44. Toward -1 the value is 2 x 0.9^n - 1, about 0.063 after 6 steps and -0.043 after 7, so
    /// the 0.01 threshold ends the run early.
    /// </summary>
    public static TheoryData<string, float, float, float, int, float> StopCases => new()
    {
        // why, start, end, speed (per second; step 0.02 s), steps until stopped, value then
        { "rises to 1: stops at 0.99 or more", 0f, 1f, 5f, 44, 1f - MathF.Pow(0.9f, 44) },
        { "rises to 0.5: stops within 0.01 below the target", 0f, 0.5f, 5f, 38, 0.5f * (1f - MathF.Pow(0.9f, 38)) },
        { "falls to 0: stops at 0.01 or less", 1f, 0f, 5f, 44, MathF.Pow(0.9f, 44) },
        { "falls to -1: stops once at 0.01, far from the target", 1f, -1f, 5f, 7, -1f + 2f * MathF.Pow(0.9f, 7) },
        { "step x speed 2 jumps to the target at once", 0f, 1f, 100f, 1, 1f },
        { "step x speed exactly 1 jumps too", 0.3f, 0f, 50f, 1, 0f },
    };

    [Theory]
    [MemberData(nameof(StopCases))]
    public void Animation_ApproachesTheTargetEveryPhysicsStep_AndStopsNearIt(string why, float start, float end, float speed, int stopSteps, float stopValue)
    {
        using var w = NewWorld();
        var anim = Animated(w, start, end, speed, out var renderer);
        anim.StartAnimation();

        var steps = 0;
        while (anim.doAnimation && steps < 1000)
        {
            OneStep(w);
            steps++;
            // Rows that stop on the first step are left out, because this formula has no cap:
            // speed 100 would give 2 instead of 1.
            if (steps == 1 && stopSteps > 1)
                Assert.Equal(start + (end - start) * speed * Step, renderer.material.GetFloat(Fade), 4);
        }

        Assert.True(stopSteps == steps, why);
        Assert.Equal(stopValue, renderer.material.GetFloat(Fade), 4);
        Assert.Equal(renderer.material.GetFloat(Fade), anim.lerp);

        w.Runtime.RunFrames(10, Step);
        Assert.Equal(stopValue, renderer.material.GetFloat(Fade), 4); // stopped means left alone
        Assert.Equal(0.5f, renderer.sharedMaterial!.GetFloat(Fade)); // the asset never moves
    }

    [Fact]
    public void Animation_WithSpeedZero_NeverMovesAndNeverStops()
    {
        using var w = NewWorld();
        var anim = Animated(w, 0.3f, 1f, 0f, out var renderer);
        anim.StartAnimation();
        // A step fraction of 0 leaves the value at 0.3, short of the 0.99 that would end the run.
        w.Run(5f);
        Assert.True(anim.doAnimation);
        Assert.Equal(0.3f, renderer.material.GetFloat(Fade));
    }

    [Fact]
    public void Animation_FadesTheDrawnAlpha_StopsOnRequest_AndRestartRereadsTheRenderer()
    {
        using var w = NewWorld();
        var anim = Animated(w, 0f, 1f, 5f, out var renderer);
        Assert.Equal(0f, renderer.EffectiveColor.A);

        anim.StartAnimation();
        Assert.Same(renderer.material, Assert.Single(anim.selectedMaterials));
        w.Runtime.RunFrames(5, Step);
        var mid = renderer.EffectiveColor.A;
        Assert.Equal(1f - MathF.Pow(0.9f, 5), mid, 4);

        anim.StopAnimation();
        w.Runtime.RunFrames(5, Step);
        Assert.Equal(mid, renderer.EffectiveColor.A);

        // a swapped-in material is only animated once the animation is started again
        var other = new Material { Name = "Other" };
        other.SetFloat(Fade, 0f);
        var set = renderer.SceneObject.AddComponent<MaterialInstance>();
        set.meshDatas = [new MeshData { meshRenderer = [renderer], material = other }];
        // The swap gives the renderer a new copy, and the animation picks it up when
        // StartAnimation collects the materials again.
        set.SetMaterials();
        anim.StartAnimation();
        Assert.Same(renderer.material, Assert.Single(anim.selectedMaterials));
        OneStep(w);
        Assert.Equal(0.1f, renderer.material.GetFloat(Fade), 4);
        Assert.Equal(0f, other.GetFloat(Fade));
    }

    [Fact]
    public void Animation_WithoutRenderer_DoesNotRunForever()
    {
        using var w = NewWorld();
        var anim = w.Add<MaterialAnimation>("Bare");
        anim.propertyName = Fade;
        anim.lerpEnd = 1f;
        anim.lerpSpeed = 1f;
        // With no material to move, no value could ever reach the end, so starting has to leave
        // the animation switched off.
        anim.StartAnimation();
        Assert.False(anim.doAnimation);
        Assert.Empty(anim.selectedMaterials);
    }

    [Fact]
    public void EffectObject_RunsForward_RevealsItsReference_RunsBack_ThenRemovesItself()
    {
        using var w = NewWorld();
        var reveal = w.Create("Rebuilt wall");
        reveal.SetActive(false);
        var effect = w.Create("Effect");
        var anims = new List<MaterialAnimation>();
        var renderers = new List<MeshRenderer>();
        foreach (var (name, speed) in new[] { ("Fast", 10f), ("Slow", 5f) })
        {
            var mat = new Material { Name = name };
            mat.SetFloat(Fade, 0f);
            var r = Renderer(w, name, mat, effect.Transform);
            var a = r.SceneObject.AddComponent<MaterialAnimation>();
            a.propertyName = Fade;
            a.lerpEnd = 1f;
            a.lerpSpeed = speed;
            anims.Add(a);
            renderers.Add(r);
        }
        var fx = effect.AddComponent<EffectObject>();
        fx.referenceObject = reveal;
        fx.materialAnimations = [.. anims];

        // The effect starts its animations itself; nothing here calls StartAnimation. The counter
        // runs on into the second loop, so both waits are bounded.
        var frames = 0;
        while (!reveal.ActiveSelf && frames++ < 500) OneStep(w);
        Assert.True(reveal.ActiveSelf);
        Assert.True(fx.last);
        // the first animation to arrive ends the forward run of all of them
        Assert.True(renderers[0].material.GetFloat(Fade) >= 0.99f);
        // Fast covers 0.2 of the distance per step and passes 0.99 after 21 steps, since 0.8^21 is
        // about 0.0092; Slow is then near 0.89, still on its way.
        Assert.InRange(renderers[1].material.GetFloat(Fade), 0.5f, 0.99f);
        Assert.All(anims, a => Assert.True(a.doAnimation && a.lerpEnd == 0f));

        while (!effect.IsDestroyed && frames++ < 1000)
        {
            OneStep(w);
            // While the effect still stands, Fast is either above 0.01 or has already stopped,
            // which allows for a gap between its arrival and the removal.
            if (!effect.IsDestroyed) Assert.True(renderers[0].material.GetFloat(Fade) > 0.01f || !anims[0].doAnimation);
        }
        Assert.True(effect.IsDestroyed);
        Assert.True(renderers[0].material.GetFloat(Fade) <= 0.01f);
        // The revealed object is not a child of the effect, so it outlives it.
        Assert.True(reveal.ActiveSelf && !reveal.IsDestroyed);
    }
}
