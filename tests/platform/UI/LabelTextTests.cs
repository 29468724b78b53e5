/*
 * Checks that a label gives the same text whether it is set from a string or from characters, and
 * read as a string or as a span. A second test covers reuse of the string already built.
 */
using Platform;
using Platform.UI;

namespace PlatformTests.UI;

public class LabelTextTests
{
    [Fact]
    public void Text_from_characters_reads_back_as_set_either_way()
    {
        using var t = new TestEngine();
        var label = new GameObject("l").AddComponent<Label>();
        Span<char> buffer = stackalloc char[8];
        "0:59:59".AsSpan().CopyTo(buffer);

        label.SetText(buffer[..7]);
        buffer[0] = '9';   // the label keeps its own copy
        Assert.Equal("0:59:59", label.Text);
        Assert.Equal("0:59:59", label.TextSpan.ToString());

        label.SetText("a longer text than the first buffer held");
        Assert.Equal("a longer text than the first buffer held", label.Text);
        // Shorter than the text before it, so the span must not show leftovers of the longer one.
        label.SetText("1:0:0");
        Assert.Equal("1:0:0", label.TextSpan.ToString());

        label.Text = "SET";
        Assert.Equal("SET", label.TextSpan.ToString());
        label.Text = null!;
        Assert.Equal("", label.Text);
        label.SetText("");
        Assert.True(label.TextSpan.IsEmpty);
    }

    [Fact]
    public void The_same_characters_again_keep_the_string_already_made()
    {
        using var t = new TestEngine();
        var label = new GameObject("l").AddComponent<Label>();
        label.SetText("0:3:1");
        var first = label.Text;
        label.SetText("0:3:1");
        // Compares references: an equal but newly made string would fail.
        Assert.Same(first, label.Text);
    }
}
