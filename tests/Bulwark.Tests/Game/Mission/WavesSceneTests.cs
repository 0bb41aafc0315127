/*
 * Loads the "Waves" scene as a player would meet it and checks what survives a restart and how a
 * mission runs to its end. A restart is simulated by disposing one world and starting another over
 * the same temporary data directory, so the save file is the link between the two.
 */
using Bulwark.Engine;
using Bulwark.Engine.Services;
using Bulwark.Game.Armory;
using Bulwark.Game.Mission;
using Bulwark.Game.UI;
using Bulwark.Tests.Engine.Content;
using Bulwark.Tests.Engine.Services;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Game.Mission;

/// <summary>The "Waves" scene: its wallet and save file across restarts, its error panel, its waves.</summary>
[Collection(ContentCollection.Name)]
public sealed class WavesSceneTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so a test gets its own directory
    /// while all worlds started within it share that directory.
    /// </summary>
    private readonly TempDataDirectory data = new();


    public void Dispose() => data.Dispose();

    private static TestWorld Start()
    {
        var world = TestWorld.WithContent(seed: 9);
        world.Runtime.LoadScene("Waves");
        world.Frames(2);
        return world;
    }

    private static CreditsWallet Wallet(TestWorld w) => w.Runtime.FindObjectOfType<CreditsWallet>()!;

    [Fact]
    public void Credits_spent_in_one_run_are_there_after_a_restart_and_a_refusal_shows_the_error()
    {
        int left;
        // The first world is disposed at the end of this block, before the second starts, so the
        // balance has to come back from the save.
        using (var first = Start())
        {
            var wallet = Wallet(first);
            var start = wallet.GetCredits;
            wallet.Buy(30);
            left = wallet.GetCredits;
            Assert.Equal(start - 30, left);
            var label = first.Scene.Find("/Panels/Wallet/Credits")!.GetComponent<Bulwark.Engine.UI.Text>()!;
            Assert.Equal(left.ToString(System.Globalization.CultureInfo.InvariantCulture), label.text);

            wallet.Buy(left + 1); // one short: refused, nothing changes
            first.Frames(2);
            Assert.Equal(left, wallet.GetCredits);
            var panel = first.Scene.Find("/Panels/ErrorPanel")!;
            Assert.True(panel.ActiveInHierarchy);
            Assert.Equal("Not enough credits.", panel.Transform.Find("Box/Message")!.SceneObject.GetComponent<LocalizedText>()!.CurrentText);
        }
        using var second = Start();
        Assert.Equal(left, Wallet(second).GetCredits);
    }

    [Fact]
    public void A_corrupt_save_is_set_aside_on_the_next_start_and_the_wallet_starts_afresh()
    {
        using (var first = Start()) Wallet(first).AddCredits(500);
        // The file is overwritten after the first world has ended, so that world cannot save over
        // the damaged text.
        var file = data.File("credits.dat");
        File.WriteAllText(file, "not a save");

        using var second = Start();
        Assert.Equal(CreditData.Default().currentCredits, Wallet(second).GetCredits);
        Assert.Equal("not a save", File.ReadAllText(Directory.GetFiles(data.Path, "credits.dat.corrupt*").Single()));
    }

    [Fact]
    public void The_waves_run_out_and_raise_the_finish_once_with_no_error()
    {
        using var world = Start();
        // Errors are counted instead of stopping the run, and the ErrorCount check at the end
        // reports them.
        world.Runtime.RethrowErrors = false;
        var spawner = world.Runtime.FindObjectOfType<SpawnManager>()!;
        var cleared = world.Scene.Find("/Result/Cleared")!;
        world.Run(240f);
        Assert.True(spawner.Finished);
        Assert.True(cleared.ActiveSelf);
        Assert.Equal(0, world.Runtime.ErrorCount);
    }
}
