/*
 * Feeds 4000 generated rounds into the profile form of a running scene, by setting, typing or
 * pasting the three fields, and saves after each. A round counts as refused if a message appears,
 * and then the stored name must be unchanged; otherwise the stored name, age and gender are
 * checked against the form's rules. The random seed is fixed, so a failure comes back on the next
 * run. At the end both outcomes must have occurred often enough, the log must hold no errors, and
 * the file must give back the last name.
 */
using System.Text;
using Capra.Game.Core;
using Capra.Game.FrontEnd;

namespace Capra.GameTests.FrontEnd;

/// <summary>
/// Thousands of generated names, ages and genders, set, typed and pasted into the real form: the
/// form only ever answers with one of its five messages or stores a valid profile, and never fails.
/// </summary>
public sealed class ProfileFuzzTests
{
    private const string Form = "Canvas/CreateProfilePanel/Card/";

    /// <summary>
    /// Fragments chosen to strain the checks: blanks and control characters, several scripts, lone
    /// surrogates, markup and format marks, numbers at and past the int limits, and near misses of
    /// the two genders.
    /// </summary>
    private static readonly string[] Pieces =
    [
        "", " ", "  ", "\t", "\n", "\r\n", "\0", "\u0007", "\u00A0", "\u200B", "\u202E", "\u200F",
        "a", "Zoe", "Heidi", "Jean-Luc", "O'Brien", "שלום", "مرحبا", "Ελένη", "Пётр", "李小龙", "e\u0301",
        "\U0001F410", "\U0001F469\u200D\U0001F469\u200D\U0001F467", "\uD800", "\uDC00", "<b>x</b>", "<color=red>", "'; DROP TABLE x;--", "%s%n", "{0}",
        "0", "1", "7", "12", "-3", "+7", "007", " 12 ", "2147483647", "2147483648", "-2147483648", "1e3", "12.5", "0x10",
        "\u0663", "\uFF11\uFF12", "male", "MALE", "Female", " female ", "fe male", "m\u00E2le", "femalee", "M",
    ];

    private static readonly HashSet<string> Messages =
    [
        AvatarSelector.NameMissing, AvatarSelector.NameTooLong, AvatarSelector.AgeInvalid,
        AvatarSelector.GenderMissing, AvatarSelector.GenderInvalid,
    ];

    // Half of the time a value that fits its field, often dressed in spaces, so that the accepted
    // path is walked as hard as the refused ones.
    private static readonly string[][] Plausible =
    [
        ["Zoe", "Heidi", " Lead", "Jean-Luc", "\U0001F410 Billy", "שלום", "Abcdefghijklmno", "李小龙"],
        ["7", " 12 ", "+7", "007", "2147483647", "99"],
        ["male", "MALE", " Female ", "female\t"],
    ];

    /// <summary>
    /// The field index picks the row of Plausible, so its rows must keep the order of the fields
    /// array: name, age, gender. Half of the calls take a fitting value, and a quarter of those get
    /// a random piece in front. The others join none to four pieces, and one in twenty of them
    /// grows by 10 to 2999 letters.
    /// </summary>
    private static string Generate(Random random, int field)
    {
        if (random.Next(2) == 0)
        {
            string value = Plausible[field][random.Next(Plausible[field].Length)];
            return random.Next(4) == 0 ? Pieces[random.Next(Pieces.Length)] + value : value;
        }
        var text = new StringBuilder();
        int count = random.Next(0, 5);
        for (int i = 0; i < count; i++) text.Append(Pieces[random.Next(Pieces.Length)]);
        if (random.Next(20) == 0) text.Append('x', random.Next(10, 3000)); // very long pastes
        return text.ToString();
    }

    [Fact]
    public void GeneratedInputsGetOnlyTheFormsMessagesAndNothingInvalidIsStored()
    {
        using var world = Screens.Open(SceneNames.Profile);
        var profile = SceneObject.Find("AvatarSelector")!.GetComponent<AvatarSelector>()!;
        var fields = new[] { profile.nameInput!, profile.ageInput!, profile.genderInput! };
        var clipboard = new TestClipboard();
        world.Engine.Ui.Clipboard = clipboard;
        var random = new Random(20261224);
        int accepted = 0, refused = 0;

        for (int round = 0; round < 4000; round++)
        {
            // Out of ten rounds, 0 to 6 set the text directly, 7 and 8 type it, and 9 pastes it
            // with Ctrl+V.
            int way = round % 10;
            for (int f = 0; f < fields.Length; f++)
            {
                var field = fields[f];
                string input = Generate(random, f);
                if (way < 7) field.Text = input; // set as a paste or the store would
                else
                {
                    // Emptied first, because typing and pasting would otherwise add to the text
                    // left by the previous round.
                    field.Text = "";
                    field.Focus();
                    if (way < 9) world.Input.Type(input);
                    else
                    {
                        clipboard.Content = input;
                        world.Input.Hold(Key.LeftControl);
                        world.Input.Tap(Key.V);
                    }
                    world.Frame();
                    // The key is released in each case, and a further frame lets the form see it,
                    // so that Ctrl is not still held when the next field is typed into.
                    world.Input.Release(Key.LeftControl);
                    world.Frame();
                }
            }
            world.Engine.Ui.SetFocus(null);

            // The fallback contains a control character, which no accepted name may have, so
            // "nothing stored yet" cannot be mistaken for a real name.
            string storedBefore = Prefs.GetString(PrefKeys.PlayerName, "\u0001none");
            // Cleared before saving, so an empty text afterwards means that this save was accepted
            // and is not left over from an earlier round.
            profile.warningMessageText!.Value = "";
            profile.OnProfileSaved();
            string message = profile.warningMessageText.Value;
            if (message.Length > 0)
            {
                refused++;
                Assert.Contains(message, Messages);
                Assert.Equal(storedBefore, Prefs.GetString(PrefKeys.PlayerName, "\u0001none"));
                continue;
            }
            accepted++;
            string name = Prefs.GetString(PrefKeys.PlayerName);
            // The name must be stored just as the field shows it after saving, and the checks
            // below then judge that stored text.
            Assert.Equal(fields[0].Text, name);
            Assert.InRange(name.Length, 1, AvatarSelector.MaxNameLength);
            Assert.False(string.IsNullOrWhiteSpace(name));
            Assert.DoesNotContain(name, char.IsControl);
            Assert.True(IsWellFormed(name), name);
            Assert.True(Prefs.GetInt(PrefKeys.PlayerAge) > 0);
            Assert.Contains(Prefs.GetString(PrefKeys.PlayerGender), new[] { "Male", "Female" });
            if (round % 250 == 0) world.Frame();
        }

        // Guards the test itself: if the generator or the form changed so that nearly everything
        // was refused or accepted, the checks above would hardly run.
        Assert.True(accepted > 50 && refused > 1000, $"{accepted} accepted, {refused} refused");
        Screens.NoErrors(world);
        // What was stored last reads back from the file.
        var reread = new PreferenceStore(world.Engine.Prefs.FilePath);
        Assert.Equal(Prefs.GetString(PrefKeys.PlayerName), reread.GetString(PrefKeys.PlayerName));
    }

    private static bool IsWellFormed(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (!char.IsSurrogate(text[i])) continue;
            if (!char.IsHighSurrogate(text[i]) || i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1])) return false;
            // Steps over the low half just checked, which would otherwise be taken for a lone one
            // on the next turn.
            i++;
        }
        return true;
    }
}
