/*
 * Checks that clicking a toggle, on its box or its label, flips the state, the check mark and the
 * listener's record together.
 */
using Capra.UI;

namespace Capra.EngineTests.UI;

public sealed class ToggleTests : UiFixture
{
    [Fact]
    public void AClickFlipsItAndTheCheckMarkFollows()
    {
        var toggle = UiFactory.Toggle(canvas, "Music", "Music").Place(Anchor.TopLeft, new Vector2(100, 100), new Vector2(300, 50));
        var changes = new List<bool>();
        toggle.OnValueChanged.AddListener(changes.Add);
        Assert.False(toggle.Checkmark!.Enabled);

        world.Click("Canvas/Music");
        Assert.True(toggle.IsOn);
        Assert.True(toggle.Checkmark.Enabled);
        ClickAt(new Vector2(300, 125)); // on its label
        Assert.False(toggle.IsOn);

        // The silent set turns it on, so the assignment after it changes nothing and neither is
        // recorded; the check mark must follow all the same.
        toggle.SetIsOnWithoutNotify(true);
        toggle.IsOn = true;
        Assert.Equal([true, false], changes);
        Assert.True(toggle.Checkmark.Enabled);
    }
}
