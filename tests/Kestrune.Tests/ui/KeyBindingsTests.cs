/*
 * Works the controls page of a running headless game with real key taps and clicks, then compares
 * what the page shows with the keys the player's controls hold. Open walks through the pause menu
 * to the page, and Rebind then puts one action on a new key. Stored settings outlive the controls
 * object, so some tests also check what was saved, reload it or write it before the world starts.
 */
namespace Kestrune.Tests;

/// <summary>The controls page: an action moved to another key at once and for good, a key taken twice refused with the reason.</summary>
[Collection(EngineCollection.Name)]
public sealed class KeyBindingsTests : SaveFolderTest
{
    private readonly GameInterface world = new();

    protected override void Dispose(bool disposing)
    {
        world.Dispose();
        base.Dispose(disposing);
    }

    /// <summary>
    /// Fetched at each use, because loading a scene makes new controls and a stored reference would
    /// go on reading the old ones.
    /// </summary>
    private static KeyBindingsPanel Page => KeyBindingsPanel.Get()!;
    private static PlayerControls Controls => PlayerControls.Get()!;

    /// <summary>
    /// Each click needs the panel before it to have opened, hence the 0.3 seconds between steps.
    /// The final check stops a test here if the page did not open.
    /// </summary>
    private void Open()
    {
        world.Tap(Key.Escape);
        world.host.Run(0.3f);
        world.Click(GameInterface.UI.pause_panel!.settings_button!);
        world.host.Run(0.3f);
        world.Click(Page.open_button!);
        world.host.Run(0.3f);
        Assert.True(Page.IsFullyVisible());
    }

    /// <summary>Clicks an action's key button and presses the key it should go on.</summary>
    private void Rebind(string id, Key key)
    {
        // Clicking makes the page wait for a key; the prompt is checked first, since otherwise the
        // tap would act as an ordinary key. Whether the key is accepted is left to the caller.
        world.Click(Page.KeyButton(id)!);
        Assert.Equal("Press a key…", Page.KeyText(id));
        world.Tap(key);
    }

    [Fact]
    public void EveryActionIsListedWithItsKey()
    {
        world.Start();
        Open();
        Assert.All(ControlBindings.all, b => Assert.Equal(KeyNames.Of(b.Get(Controls)), Page.KeyText(b.id)));
        // Three names are spelled out because the check above takes both sides from the game and
        // would miss a wrong name.
        Assert.Equal("Space", Page.KeyText("action"));
        Assert.Equal("Left Shift", Page.KeyText("attack"));
        Assert.Equal("Enter", Page.KeyText("select"));
    }

    [Fact]
    public void ANewKeyIsAppliedAtOnceKeptAndStillThereAfterARestart()
    {
        world.Start();
        Open();
        Rebind("jump", Key.J);
        Assert.Equal("J", Page.KeyText("jump"));
        Assert.Equal(Key.J, Controls.jump_key);
        Assert.Equal("Jump is now on J", Page.GetMessage());
        // Select and accept move together.
        Rebind("select", Key.K);
        // One action on the page writes two fields, so both are read.
        Assert.Equal((Key.K, Key.K), (Controls.ui_select, Controls.menu_accept));

        // A restart: the settings read again from the file, a new scene with new controls.
        StoredSettings.Reload();
        PlayerData.NewGame("after_restart");
        Assert.True(world.host.LoadScene("Meadow"));
        world.host.Step();
        Assert.Equal(Key.J, Controls.jump_key);
        Assert.Equal(Key.K, Controls.menu_accept);
        Assert.Equal(Key.LeftShift, Controls.attack_key);
    }

    /// <summary>
    /// The first two keys belong to other actions, the last two are reserved. StartsWith lets the
    /// message go on after the reason.
    /// </summary>
    [Theory]
    [InlineData("attack", Key.Q, "Q is already used by Turn the camera left")]
    [InlineData("craft", Key.Space, "Space is already used by Interact / build")]
    [InlineData("jump", Key.W, "W is kept for walking")]
    [InlineData("action", Key.Alpha3, "3 is kept for the hotbar")]
    public void AKeyAlreadyUsedIsRefusedWithTheReasonAndNothingChanges(string id, Key key, string reason)
    {
        world.Start();
        Open();
        var binding = ControlBindings.Find(id)!;
        Key before = binding.Get(Controls);
        Rebind(id, key);
        Assert.StartsWith(reason, Page.GetMessage());
        Assert.Equal(before, binding.Get(Controls));
        Assert.Equal("Press a key…", Page.KeyText(id));
        // A refused key must not reach the saved settings either, or it would come back at the
        // next start.
        Assert.False(StoredSettings.HasKey(binding.SettingKey));
        // Still waiting: a free key then goes on.
        world.Tap(Key.G);
        Assert.Equal(Key.G, binding.Get(Controls));
    }

    [Fact]
    public void EscapeKeepsTheOldKeyAndResetPutsEveryActionBack()
    {
        world.Start();
        Open();
        Rebind("craft", Key.V);
        world.Click(Page.KeyButton("jump")!);
        // While the page waits for a key, Escape only ends the waiting; the second Escape, at the
        // end, closes the page.
        world.Tap(Key.Escape);
        Assert.Equal(Key.LeftControl, Controls.jump_key);
        Assert.True(Page.IsVisible());
        Assert.Null(Page.listening);
        world.Click(Page.reset_button!);
        Assert.Equal(Key.C, Controls.craft_key);
        Assert.Equal("C", Page.KeyText("craft"));
        // Reset removes the saved entry instead of saving the default key.
        Assert.False(StoredSettings.HasKey("controls.craft"));
        world.Tap(Key.Escape);
        Assert.False(Page.IsVisible());
    }

    [Fact]
    public void AHandEditedFileCannotPutTwoActionsOnOneKey()
    {
        // Written before the world starts, so the controls meet them on loading. Space is already
        // the action key, "Nonsense" names no key and Escape is not accepted, so all three fall
        // back to their defaults.
        StoredSettings.SetString("controls.attack", "Space");
        StoredSettings.SetString("controls.jump", "Nonsense");
        StoredSettings.SetString("controls.craft", "Escape");
        world.Start();
        Assert.Equal(Key.Space, Controls.action_key);
        Assert.Equal(Key.LeftShift, Controls.attack_key);
        Assert.Equal(Key.LeftControl, Controls.jump_key);
        Assert.Equal(Key.C, Controls.craft_key);
    }
}
