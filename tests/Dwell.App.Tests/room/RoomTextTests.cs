/*
 * Pins the text that devices in a room send each other: comma-separated fields led by a code,
 * floats in one culture-neutral form, and ASCII bytes. It also pins the check a received message
 * must pass, where RoomMessageCheck.Problem takes the split fields and the sender's position and
 * returns null or the reason for refusal. The tests call static methods and share no state.
 */
using Dwell.App.Room;

namespace Dwell.App.Tests.Room;

public class RoomTextTests
{
    [Fact]
    public void TheManagersMessagesAreTheirShortTexts()
    {
        Assert.Equal("0,1,3", RoomText.Spawn(1, 3));
        Assert.Equal("5,2", RoomText.Destroy(2));
        Assert.Equal("6,4,Wave", RoomText.Method(4, "Wave"));
    }

    /// <summary>
    /// The rows sit on both sides of the switch to exponents: 0.0001 and 9999999 stay plain, while
    /// 0.000001 and 10000000 do not.
    /// </summary>
    [Theory]
    [InlineData(2f, "2")]
    [InlineData(-0.5f, "-0.5")]
    [InlineData(0f, "0")]
    [InlineData(0.0001f, "0.0001")]
    [InlineData(0.000001f, "1E-06")]
    [InlineData(-0.0000123f, "-1.23E-05")]
    [InlineData(9999999f, "9999999")]
    [InlineData(10000000f, "1E+07")]
    [InlineData(123456792f, "1.2345679E+08")]
    [InlineData(12345.67f, "12345.67")]
    [InlineData(0.1f, "0.1")]
    [InlineData(359.99997f, "359.99997")]
    public void FloatsAreWrittenInTheNeutralFormAndReadBackExactly(float value, string text)
    {
        Assert.Equal(text, NeutralFloat.Format(value));
        Assert.True(NeutralFloat.TryParse(text, out var back));
        // Compared without a tolerance, so the text must carry enough digits to restore the same
        // float, as in 359.99997.
        Assert.Equal(value, back);
    }

    /// <summary>
    /// A comma would split the field in two, and 1e400 is well formed but beyond a float's range.
    /// </summary>
    [Theory]
    [InlineData("1,5")]
    [InlineData("1 000")]
    [InlineData("")]
    [InlineData("1e400")]
    [InlineData("ten")]
    public void TextsThatAreNotNeutralFloatsAreRefused(string text) => Assert.False(NeutralFloat.TryParse(text, out _));

    [Fact]
    public void TextIsAsciiWithAQuestionMarkForAnythingElse()
    {
        // One question mark stands for the whole character, not one for each byte it would take in
        // UTF-8.
        Assert.Equal("6,0,Caf?", RoomText.Decode(RoomText.Encode("6,0,Café")));
        Assert.Equal("?", RoomText.Decode([0xC3]));
    }

    /// <summary>
    /// Code 1 is accepted with 6 or 11 fields and refused with 5 or 12. Fields are counted from one
    /// in the reasons, so "zero" is field 4. A well-formed message still fails when its position is
    /// not the sender's.
    /// </summary>
    [Theory]
    [InlineData("0,1,3", 1, null)]
    [InlineData("5,2", 2, null)]
    [InlineData("6,0,Wave", 0, null)]
    [InlineData("1,1,0.5,0,2,90", 1, null)]
    [InlineData("1,1,0.5,0,2,0,0,0,90,0,1E-06", 1, null)]
    [InlineData("x,1,3", 1, "no message code")]
    [InlineData("3,1", 1, "unknown code 3")]
    [InlineData("0,1", 1, "code 0 with 2 fields")]
    [InlineData("1,1,0.5,0,2", 1, "code 1 with 5 fields")]
    [InlineData("1,1,0.5,0,2,1,2,3,4,5,6,7", 1, "code 1 with 12 fields")]
    [InlineData("1,1,0.5,zero,2,90", 1, "field 4 \"zero\" is not a number")]
    [InlineData("0,one,3", 1, "position \"one\" is not a number")]
    [InlineData("0,1,e", 1, "element \"e\" is not a number")]
    [InlineData("1,2,0.5,0,2,90", 1, "position 2 claimed by the player at position 1")]
    [InlineData("5,0", 3, "position 0 claimed by the player at position 3")]
    public void AMessageIsActedOnOnlyWhenWellFormedAndAboutItsSender(string text, int sender, string? problem) =>
        Assert.Equal(problem, RoomMessageCheck.Problem(RoomText.Split(text), sender));
}
