/*
 * Checks how label-and-key entries become shown text and how they are written again when the
 * language changes. A test builds a LocaleRig over a small set of English and Korean texts, loads
 * a scene, switches the language through the rig's manager and then reads the labels. Load takes
 * either keys, which give labels read back by index with LabelAt, or a callback that builds the
 * objects by hand. The last test needs no rig, since IsKey works on the text alone.
 */
using DiceTrail.Client.UI;
using DiceTrail.Engine.Logging;
using DiceTrail.Engine.UI;

namespace DiceTrail.Client.Tests.UI;

public sealed class LocaleTextTests
{
    [Fact]
    public void A_language_change_reaches_every_label_at_once_shown_or_hidden()
    {
        using var rig = new LocaleRig(LocaleRig.EnglishAndKorean()).Load("lobby.hello", "lobby.hello");
        // The second label has the same key as the first but is inactive, so equal texts below
        // show that the update does not depend on a label being shown.
        rig.LabelAt(1).GameObject.SetActive(false);

        rig.Manager.setLocalization("KO");
        Assert.Equal(["안녕하세요", "안녕하세요"], [rig.LabelAt(0).Text, rig.LabelAt(1).Text]);
    }

    [Fact]
    public void A_key_set_while_running_keeps_its_values_through_a_language_change()
    {
        using var rig = new LocaleRig(LocaleRig.EnglishAndKorean()).Load("lobby.hello");
        // The values 12 and 3 have to be kept beside the key: the Korean text places them in a
        // sentence of its own, so it cannot be made from the finished "12 W 3 L".
        LocaleText.SetKey(rig.LabelAt(0), "lobby.record", 12, 3);
        Assert.Equal("12 W 3 L", rig.LabelAt(0).Text);

        rig.Manager.setLocalization("KO");
        Assert.Equal("12승 3패", rig.LabelAt(0).Text);
        // SetKey reuses the entry the label already had for lobby.hello. With a second entry for
        // the same label, a language change would write it twice and the last entry would win.
        Assert.Single(rig.Locale.listText);
    }

    [Fact]
    public void The_error_popup_shows_its_error_in_the_language_and_follows_a_change()
    {
        // The label is handed to the popup while the scene is still being built, so it is in place
        // before SetError writes to it.
        using var rig = new LocaleRig(LocaleRig.EnglishAndKorean()).Load(scene =>
            scene.Find("UI Root")!.AddComponent<LogError2>().lblError = scene.CreateObject("Error", scene.Find("UI Root")).AddComponent<Label>());
        var error = rig.Scene!.Find("UI Root")!.GetComponent<LogError2>()!;
        error.SetError("lobby.record", 2, 5);
        Assert.Equal("2 W 5 L", error.lblError!.Text);

        rig.Manager.setLocalization("KO");
        Assert.Equal("2승 5패", error.lblError.Text);
    }

    [Fact]
    public void A_text_from_the_server_is_never_looked_up_and_stays_through_a_language_change()
    {
        using var rig = new LocaleRig(LocaleRig.EnglishAndKorean()).Load("lobby.hello");
        rig.Log.Expect(LogLevel.Warning, "does not have an associated string!");
        // A player may well call themselves after a key.
        LocaleText.SetPlain(rig.LabelAt(0), "lobby.hello");
        // The name is also a key of the table, so a lookup here would turn it into "안녕하세요" and the
        // text check below would fail.
        rig.Manager.setLocalization("KO");
        Assert.Equal("lobby.hello", rig.LabelAt(0).Text);
        Assert.Empty(rig.Log.Unexpected);
        Assert.Empty(rig.Log.Find(LogLevel.Warning, "lobby.hello"));
    }

    [Fact]
    public void An_entry_without_a_label_with_an_empty_key_or_with_a_missing_key_leaves_things_alone()
    {
        using var rig = new LocaleRig(LocaleRig.EnglishAndKorean()).Load("lobby.hello");
        rig.Log.Expect(LogLevel.Warning, "lobby.gone does not have an associated string!");
        var empty = new Label { Text = "as built" };
        var missing = new Label { Text = "kept" };
        // The entries go straight into the list, past SetKey, to give the update a null label, an
        // empty key and an unknown key in that order.
        rig.Locale.listText.AddRange(
        [
            new UItext { target_Label = null, stringKey = "lobby.hello" },
            new UItext { target_Label = empty, stringKey = "" },
            new UItext { target_Label = missing, stringKey = "lobby.gone" },
        ]);

        rig.Manager.setLocalization("KO");
        Assert.Equal(("as built", "kept", "안녕하세요"), (empty.Text, missing.Text, rig.LabelAt(0).Text));
        // The unknown key comes last, so its one warning also proves that the two entries before
        // it did not stop the pass.
        Assert.Single(rig.Log.Find(LogLevel.Warning, "lobby.gone"));
    }

    [Fact]
    public void A_destroyed_label_is_skipped()
    {
        using var rig = new LocaleRig(LocaleRig.EnglishAndKorean()).Load("lobby.hello");
        var label = rig.LabelAt(0);
        label.GameObject.Destroy();
        // The step gives the destruction a frame to take effect before the language changes.
        rig.Host.Step();
        rig.Manager.setLocalization("KO");
        // The test still holds the label object, so its text can be read after the destruction.
        // "Hello" means that the Korean text was not written to it.
        Assert.Equal("Hello", label.Text);
    }

    [Fact]
    public void Without_autoUpdate_the_labels_are_filled_once_and_keep_their_language()
    {
        using var rig = new LocaleRig(LocaleRig.EnglishAndKorean()).Load(scene =>
        {
            var fixedRoot = scene.CreateObject("Fixed");
            var label = scene.CreateObject("Label", fixedRoot).AddComponent(new Label { Text = "lobby.hello" });
            // autoUpdate is set in the initializer, before the component joins the object, so it
            // already holds when the labels are first filled.
            fixedRoot.AddComponent(new LocaleText { autoUpdate = false }).listText.Add(new UItext { target_Label = label, stringKey = "lobby.hello" });
        });
        var label = rig.Scene!.Find("Fixed/Label")!.GetComponent<Label>()!;
        Assert.Equal("Hello", label.Text);
        rig.Manager.setLocalization("KO");
        Assert.Equal("Hello", label.Text);
    }

    [Fact]
    public void A_scene_that_is_unloaded_leaves_the_manager_without_its_subscription()
    {
        using var rig = new LocaleRig(LocaleRig.EnglishAndKorean()).Load("lobby.hello");
        // The count is taken with one scene loaded. If unloaded scenes left their handlers behind,
        // the three loads below would raise it, as each brings a new LocaleText.
        int subscribed = rig.Manager.SubscriberCount;
        for (int i = 0; i < 3; i++) rig.Load("lobby.hello");
        Assert.Equal(subscribed, rig.Manager.SubscriberCount);
    }

    /// <summary>
    /// A key has several parts joined by single dots, each starting in lower case, though capitals
    /// may follow as in oneMore. That form is not enough by itself: com.dicetrail.game has it and
    /// is still refused.
    /// </summary>
    [Theory]
    [InlineData("lobby.exit.title", true)]
    [InlineData("match.hud.oneMore", true)]
    [InlineData("net.reconnect.attempt", true)]
    [InlineData("lobby", false)]
    [InlineData("Lobby.exit", false)]
    [InlineData("lobby.Exit", false)]
    [InlineData("lobby.exit title", false)]
    [InlineData("lobby..exit", false)]
    [InlineData("com.dicetrail.game", false)]
    [InlineData("Leave DiceTrail?", false)]
    [InlineData("", false)]
    public void Only_texts_of_the_key_form_are_taken_for_keys(string text, bool isKey) => Assert.Equal(isKey, LocaleText.IsKey(text));
}
