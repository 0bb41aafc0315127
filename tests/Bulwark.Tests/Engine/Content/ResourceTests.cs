/*
 * Checks how Resources finds, shares and refuses assets, using the fixture project. Each test
 * first creates a FixtureContent, which applies a ContentStore that the static Resources calls
 * then read from, and disposing it puts the process-wide state back. Together the tests separate
 * three outcomes: a shared instance, null for a missing path or another type, and an exception for
 * a broken file.
 */
using Bulwark.Engine;
using Bulwark.Engine.Content;

namespace Bulwark.Tests.Engine.Content;

[Collection(ContentCollection.Name)]
public class ResourceTests
{
    [Fact]
    public void A_data_asset_is_loaded_once_per_path_and_shared_by_every_reader()
    {
        using var c = new FixtureContent();
        var alpha = Resources.Load<ProbeData>("probe/alpha");

        Assert.NotNull(alpha);
        Assert.Equal("Alpha", alpha!.title);
        Assert.Equal(3, alpha.power);
        Assert.Equal(ProbeKind.Medium, alpha.kind);
        Assert.Equal("probe/alpha", alpha.AssetPath);
        Assert.Equal("alpha", alpha.Name);
        Assert.Equal(2, Assert.Single(alpha.waves).count);
        // Asking by a base type, or with a leading slash and the .json ending, must reach the same
        // instance, so these spellings can't each make a copy.
        Assert.Same(alpha, Resources.Load<ProbeData>("probe/alpha"));
        Assert.Same(alpha, Resources.Load<DataAsset>("probe/alpha"));
        Assert.Same(alpha, Resources.Load<ProbeData>("/probe/alpha.json"));
        Assert.Same(Resources.Load<ProbeData>("probe/Beta"), alpha.next); // a reference between assets is the shared one

        c.Runtime.LoadScene("Arena");
        var spawner = c.Runtime.ActiveScene.Find("/TurretA")!.GetComponent<ProbeSpawner>()!;
        Assert.Same(alpha, spawner.data);

        // The clone must copy the waves as well as the list: setting a count to 99 in the copy
        // leaves the shared asset at 2.
        var copy = (ProbeData)alpha.Clone();
        copy.waves[0].count = 99;
        Assert.Equal(2, alpha.waves[0].count);
        Assert.Same(alpha, Resources.Load<ProbeData>("probe/alpha"));
    }

    [Fact]
    public void Load_gives_null_for_a_missing_path_or_another_type()
    {
        using var c = new FixtureContent();
        Assert.Null(Resources.Load<ProbeData>("probe/none"));
        // The asset exists but is a ProbeOtherData, so the wrong type gives null, while asking for
        // it as a DataAsset finds it.
        Assert.Null(Resources.Load<ProbeData>("probe/other"));
        Assert.IsType<ProbeOtherData>(Resources.Load<DataAsset>("probe/other"));
        Assert.NotNull(Resources.Load<SceneObject>("probe/Bullet"));
        Assert.Null(Resources.Load<SceneObject>("probe/NoTemplate"));
    }

    [Fact]
    public void Load_all_returns_every_asset_of_the_type_under_a_folder_in_ordinal_path_order()
    {
        using var c = new FixtureContent();
        // Ordinal order compares character codes, so the capital B of Beta (66) comes before the
        // small a of alpha (97). Subfolders are included, which brings in gamma.
        Assert.Equal(["probe/Beta", "probe/alpha", "probe/sub/gamma"], Resources.LoadAll<ProbeData>("probe").Select(d => d.AssetPath));
        Assert.Equal(["probe/Beta", "probe/alpha", "probe/other", "probe/sub/gamma"], Resources.LoadAll<DataAsset>("probe").Select(d => d.AssetPath));
        Assert.Equal(["probe/sub/gamma"], Resources.LoadAll<ProbeData>("probe/sub").Select(d => d.AssetPath));
        Assert.Empty(Resources.LoadAll<ProbeData>("nothing-here"));
        Assert.Same(Resources.Load<ProbeData>("probe/alpha"), Resources.LoadAll<ProbeData>("probe")[1]);
        Assert.Equal(["Bullet", "Turret", "Twin"], Resources.LoadAll<SceneObject>("probe").Select(t => t.Name));
    }

    [Fact]
    public void Data_assets_that_refer_to_each_other_in_a_loop_load()
    {
        using var c = new FixtureContent();
        var a = Resources.Load<ProbeData>("loop/a")!;
        Assert.Equal("B", a.next!.title);
        // Following next twice leads back to the same object, so the loop is closed by sharing and
        // not by loading a again.
        Assert.Same(a, a.next.next);
    }

    [Fact]
    public void A_broken_data_asset_is_an_error_each_time_it_is_asked_for()
    {
        using var c = new FixtureContent();
        // Asked twice to show that the first failure leaves nothing behind that a second call
        // would return as null or as a half-filled asset.
        for (var i = 0; i < 2; i++)
        {
            var e = Assert.Throws<ContentException>(() => Resources.Load<ProbeData>("bad/badField"));
            Assert.Equal("content/resources/bad/badField.json", e.File);
        }
    }
}
