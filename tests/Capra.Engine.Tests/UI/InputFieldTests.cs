/*
 * Exercises one text field through typing, caret movement, selection, clipboard, filters and the
 * end of an edit. The constructor builds the field and records its two events in lists, which the
 * tests compare with the expected sequence. world.Type takes the path of a field and enters text
 * there, while the local Type sends characters to whatever is being edited. Tap presses a key,
 * optionally with a modifier held.
 */
using Capra.UI;

namespace Capra.EngineTests.UI;

public sealed class InputFieldTests : UiFixture
{
    private readonly InputField field;
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so both lists start empty
    /// every time.
    /// </summary>
    private readonly List<string> changes = new();
    private readonly List<string> ends = new();

    public InputFieldTests()
    {
        // The text starts at x 118 (18 units of padding); at size 32 each character is 16 wide headless.
        field = UiFactory.InputField(canvas, "Name", "Your name").Place(Anchor.TopLeft, new Vector2(100, 100), new Vector2(600, 72));
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);
    }

    /// <summary>
    /// Names no field: the characters go wherever the keyboard focus is, and the frame lets them be
    /// processed.
    /// </summary>
    private void Type(string text)
    {
        world.Input.Type(text);
        world.Frame();
    }

    [Fact]
    public void ClickingInAndTypingFillsTheFieldAndHidesThePlaceholder()
    {
        Assert.True(field.Placeholder!.Enabled);
        world.Click("Canvas/Name");
        Assert.True(field.IsEditing);
        Assert.True(Ui.WantsKeyboard);
        Type("Ann");
        Type("a");
        Assert.Equal("Anna", field.Text);
        // Each call to Type raises one change however many characters it brings: "Ann" is the
        // first entry, skipped here, and "Anna" the second.
        Assert.Equal(["Anna"], changes.Skip(1));
        Assert.Equal("Anna", world.Text("Canvas/Name"));
        Assert.Equal("Anna", world.Text("Canvas/Name/Text Area/Text"));
        Assert.False(field.Placeholder.Enabled);
        Assert.Equal(4, field.CaretPosition);
    }

    [Fact]
    public void TheCaretMovesAndTypingGoesWhereItIs()
    {
        world.Type("Canvas/Name", "Hllo");
        // Home puts the caret at 0 and Right at 1, so the "e" lands between "H" and "llo".
        Tap(Key.Home);
        Tap(Key.Right);
        Type("e");
        Tap(Key.End);
        Type("!");
        Assert.Equal("Hello!", field.Text);
        // Control makes the caret jump by a word. "Hello!" counts as one, so the jump ends at 0.
        Tap(Key.Left, Key.LeftControl);
        Assert.Equal(0, field.CaretPosition);
    }

    [Fact]
    public void ShiftSelectsAndTypingReplacesTheSelection()
    {
        world.Type("Canvas/Name", "Goat Bob");
        // Each Shift+Left extends the selection by one character back from the end, so three of
        // them cover "Bob".
        Tap(Key.Left, Key.LeftShift);
        Tap(Key.Left, Key.LeftShift);
        Tap(Key.Left, Key.LeftShift);
        Assert.Equal("Bob", field.SelectedText);
        Type("Ann");
        Assert.Equal("Goat Ann", field.Text);
        Tap(Key.A, Key.LeftControl);
        Assert.Equal("Goat Ann", field.SelectedText);
        // With a selection, Backspace removes all of it and not just one character, and the
        // emptied field shows its placeholder again.
        Tap(Key.Backspace);
        Assert.Equal("", field.Text);
        Assert.True(field.Placeholder!.Enabled);
    }

    [Fact]
    public void BackspaceAndDeleteEraseAroundTheCaretAndCtrlErasesWords()
    {
        world.Type("Canvas/Name", "one two three");
        // Erases the word but leaves the space in front of it; the plain Backspace that follows
        // takes that space.
        Tap(Key.Backspace, Key.LeftControl);
        Assert.Equal("one two ", field.Text);
        Tap(Key.Backspace);
        Tap(Key.Home);
        Tap(Key.Delete);
        Assert.Equal("ne two", field.Text);
        // The caret is at 0, so this removes "ne" and stops before the space.
        Tap(Key.Delete, Key.LeftControl);
        Assert.Equal(" two", field.Text);
        Tap(Key.Backspace); // nothing before the caret
        Assert.Equal(" two", field.Text);
    }

    [Fact]
    public void HoldingBackspaceRepeats()
    {
        world.Type("Canvas/Name", "abcdefghijklmnop");
        world.Input.Hold(Key.Backspace);
        // After 0.3 seconds only the press itself has erased a character, leaving 15 of 16. The
        // next half second must erase at least six more to get below ten.
        world.Advance(0.3);
        Assert.Equal("abcdefghijklmno", field.Text);
        world.Advance(0.5);
        world.Input.Release(Key.Backspace);
        world.Frame();
        Assert.True(field.Text.Length < 10, field.Text);
    }

    [Fact]
    public void TheCharacterLimitHoldsForTypingPastingAndCode()
    {
        field.CharacterLimit = 5;
        var clipboard = new TestClipboard { Content = "123456789" };
        Ui.Clipboard = clipboard;
        world.Type("Canvas/Name", "abcdefg");
        Assert.Equal("abcde", field.Text);
        // Selecting everything first makes the paste replace the text. Of the nine digits on the
        // clipboard, the five that fit are kept.
        Tap(Key.A, Key.LeftControl);
        Tap(Key.V, Key.LeftControl);
        Assert.Equal("12345", field.Text);
        field.Text = "far too long";
        Assert.Equal("far t", field.Text);
    }

    /// <summary>
    /// Characters are filtered against what is already there. In "a1-2b3" the minus comes after the
    /// 1 and is dropped, in "--7-" only the first minus survives, and "3.5" loses its point and
    /// becomes 35 without rounding.
    /// </summary>
    [Theory]
    [InlineData("42", "42")]
    [InlineData("a1-2b3", "123")]
    [InlineData("-7", "-7")]
    [InlineData("--7-", "-7")]
    [InlineData("3.5", "35")]
    public void AnIntegerFieldKeepsDigitsAndOneLeadingMinus(string typed, string expected)
    {
        field.ContentType = InputContentType.IntegerNumber;
        world.Type("Canvas/Name", typed);
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void AnIntegerFieldTakesNoDigitInFrontOfItsMinus()
    {
        field.ContentType = InputContentType.IntegerNumber;
        world.Type("Canvas/Name", "-5");
        Tap(Key.Home);
        Type("9");
        Assert.Equal("-5", field.Text);
    }

    [Fact]
    public void CopyCutAndPasteUseTheClipboardAndNoClipboardMeansNoPaste()
    {
        world.Type("Canvas/Name", "Billy");
        Tap(Key.A, Key.LeftControl);
        // Everything is selected here, so a paste that treated a missing clipboard as empty text
        // would wipe the field.
        Tap(Key.V, Key.LeftControl);
        Assert.Equal("Billy", field.Text); // no clipboard in tests unless given

        var clipboard = new TestClipboard();
        Ui.Clipboard = clipboard;
        Tap(Key.C, Key.LeftControl);
        Assert.Equal("Billy", clipboard.Content);
        Tap(Key.X, Key.LeftControl);
        Assert.Equal("", field.Text);
        Tap(Key.V, Key.LeftControl);
        // The second paste adds to the first, which shows that pasted text is not left selected.
        Tap(Key.V, Key.LeftControl);
        Assert.Equal("BillyBilly", field.Text);
    }

    [Fact]
    public void EnterFinishesTheEditAndEscapeTakesTheTextBack()
    {
        world.Type("Canvas/Name", "Nanny");
        Tap(Key.Enter);
        Assert.False(field.IsEditing);
        Assert.Equal(["Nanny"], ends);

        // A second edit starts from "Nanny" and continues at its end. Escape goes back to the text
        // this edit began with, not to an empty field.
        world.Type("Canvas/Name", " Goat");
        Assert.Equal("Nanny Goat", field.Text);
        Tap(Key.Escape);
        Assert.Equal("Nanny", field.Text);
        // Escape also ends the edit, so the restored text is reported once more, and undoing the
        // typing raises a change of its own.
        Assert.Equal(["Nanny", "Nanny"], ends);
        Assert.Equal(["Nanny Goat", "Nanny"], changes.Skip(changes.Count - 2));
    }

    [Fact]
    public void LeavingTheFieldByClickingElsewhereOrByTabFinishesTheEdit()
    {
        var other = UiFactory.InputField(canvas, "Age", "Age").Place(Anchor.TopLeft, new Vector2(100, 300), new Vector2(600, 72));
        world.Type("Canvas/Name", "Kid");
        Tap(Key.Tab);
        Assert.Equal(other, Ui.Focused);
        Assert.True(other.HasSelection || other.Text.Length == 0);
        // Tab has moved the focus to Age, so the 7 goes there and not into Name.
        Type("7");
        ClickAt(new Vector2(1500, 900));
        Assert.Null(Ui.Focused);
        // The list listens to Name alone. Its one entry comes from the Tab, and finishing Age adds
        // nothing.
        Assert.Equal(["Kid"], ends);
        Assert.Equal("7", other.Text);
    }

    [Fact]
    public void TheMousePlacesTheCaretAndDragsASelection()
    {
        world.Type("Canvas/Name", "abcdefgh");
        // This is x 168, two units past the boundary at 166 between the third and fourth
        // characters, so the caret goes to 3.
        ClickAt(new Vector2(118 + 16 * 3 + 2, 136));
        Assert.Equal(3, field.CaretPosition);
        Assert.False(field.HasSelection);

        // The press at x 131 is closest to boundary 1 at 134, and the drag ends at 218, closest to
        // boundary 6 at 214. The selection is therefore characters 1 to 5, "bcdef".
        world.Input.MousePosition = new Vector2(118 + 16 * 1 - 3, 136);
        world.Input.Hold(MouseButton.Left);
        world.Frame();
        world.Input.MousePosition = new Vector2(118 + 16 * 6 + 4, 136);
        world.Frame();
        world.Input.Release(MouseButton.Left);
        world.Frame();
        Assert.Equal("bcdef", field.SelectedText);
    }

    [Fact]
    public void MarkupTypedIntoAFieldIsShownAsTyped()
    {
        world.Type("Canvas/Name", "<b>x</b>");
        // If the label parsed markup, the layout would hold just the "x" and not all eight
        // characters.
        Assert.Equal("<b>x</b>", new string(field.TextComponent!.Layout.Characters));
    }

    [Fact]
    public void ALongTextScrollsSoThatTheCaretStaysInView()
    {
        // Sixty characters of 16 units make 960, more than the 600-unit field can show, so the
        // label has to scroll.
        world.Type("Canvas/Name", new string('w', 60));
        var label = field.TextComponent!;
        float view = label.RectTransform.Size.X;
        Assert.True(label.scrollX > 0);
        // The caret's place in the text minus the scroll is its place in the visible area, which
        // must lie between 0 and the label's width.
        Assert.InRange(field.CaretX(field.CaretPosition) - label.scrollX, 0, view);
        Tap(Key.Home);
        Assert.Equal(0, label.scrollX);
    }

    [Fact]
    public void ANonInteractableFieldTakesNoFocus()
    {
        field.Interactable = false;
        Assert.False(world.TryClick("Canvas/Name"));
        // A real mouse click is tried as well as the test click, and as neither starts an edit,
        // the typed "x" is lost.
        ClickAt(new Vector2(200, 136));
        Type("x");
        Assert.Equal("", field.Text);
    }

    [Fact]
    public void CharactersOutsideTheBasicPlaneStayWholeAndLoneHalvesNeverEnter()
    {
        field.CharacterLimit = 5;
        // The limit counts UTF-16 units and each goat takes two. The first brings the text to 4,
        // and the second would need 6, so it is dropped whole and not cut in half.
        world.Type("Canvas/Name", "ab\U0001F410\U0001F410");
        Assert.Equal("ab\U0001F410", field.Text); // the second goat would not fit whole

        // One step crosses both units of the goat, from 4 to 2, and Backspace later removes them
        // together.
        Tap(Key.Left);
        Assert.Equal(2, field.CaretPosition);
        Tap(Key.End);
        Tap(Key.Backspace);
        Assert.Equal("ab", field.Text);

        // The two surrogate halves are separated by the "y", so they form no pair and both are
        // removed.
        field.Text = "x\uD83Dy\uDC10z";
        Assert.Equal("xyz", field.Text);
        field.Text = "\U0001F410";
        // Position 1 would split the pair, so the caret snaps back to its start.
        field.CaretPosition = 1;
        Assert.Equal(0, field.CaretPosition);
    }
}
