/*
 * Pins the text rules behind body touches: a bone name is normalised and matched to a region, and
 * the region gives the caption, the part name and the prompt. These are static calls, so no host
 * is needed.
 */
using VoiceClient.Presentation;

namespace VoiceClient.Tests.Presentation;

public class BodyTouchRegionsTests
{
    /// <summary>
    /// Order matters: "Spine1" also contains "spine", so chest has to be tried before belly. Names
    /// that match nothing, empty and null included, become body.
    /// </summary>
    [Theory]
    [InlineData("Spine1", "chest")]
    [InlineData("Spine", "belly")]
    [InlineData("LeftForeArm", "arm")]
    [InlineData("LeftHandThumb1", "hand")]
    [InlineData("Neck", "face")]
    [InlineData("HeadTop_End", "face")]
    [InlineData("Hair_01", "hair")]
    [InlineData("mixamorig:LeftUpLeg", "body")]
    [InlineData("R.Thigh", "body")]
    [InlineData("Tail", "body")]
    [InlineData("", "body")]
    [InlineData(null, "body")]
    public void BonesAreClassifiedByTheFirstMatchingGroup(string? bone, string region) => Assert.Equal(region, BodyTouchRegions.ClassifyBone(bone));

    /// <summary>
    /// An unknown region such as "tail" takes the wording of body instead of failing.
    /// </summary>
    [Theory]
    [InlineData("face", "（摸了摸脸）", "脸")]
    [InlineData("hair", "（摸了摸头发）", "头发")]
    [InlineData("belly", "（摸了摸肚子）", "肚子")]
    [InlineData("chest", "（拍了拍胸口）", "胸口")]
    [InlineData("hand", "（碰了碰手）", "手")]
    [InlineData("arm", "（碰了碰胳膊）", "胳膊")]
    [InlineData("body", "（戳了戳你）", "身体")]
    [InlineData("tail", "（戳了戳你）", "身体")]
    public void EachRegionHasItsCaptionAndPartName(string region, string caption, string part)
    {
        Assert.Equal(caption, BodyTouchRegions.Caption(region));
        Assert.Equal(part, BodyTouchRegions.PartCn(region));
    }

    /// <summary>
    /// With six angles, 6 wraps to 0. The remainder of -7 by 6 is -1 in C#, so it needs 6 added to
    /// reach index 5.
    /// </summary>
    [Theory]
    [InlineData(0, "得意自夸")]
    [InlineData(5, "一本正经胡说")]
    [InlineData(6, "得意自夸")]
    [InlineData(-1, "一本正经胡说")]
    [InlineData(-7, "一本正经胡说")]
    public void AnglesWrapInBothDirections(int i, string angle)
    {
        Assert.Equal(6, BodyTouchRegions.AngleCount);
        Assert.Equal(angle, BodyTouchRegions.AngleAt(i));
    }

    [Fact]
    public void ThePromptNamesThePartAndTheAngle()
    {
        Assert.Equal(
            "【肢体】用户摸了摸你的脸。请完全用当前角色设定的身份和语气即兴说一两句，必须和这个部位有关，每次措辞不同，不要复述本说明，不要自称AI，说完用一句问话把聊天抛回去。本次味道：夸张反应",
            BodyTouchRegions.WirePrompt("face", "夸张反应"));
    }

    [Theory]
    [InlineData("Left Hand-Index.1/a:b_c", "lefthandindex1abc")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void NormLowerCasesAndDropsSeparators(string? s, string expected)
    {
        Assert.Equal(expected, BodyTouchRegions.Norm(s));
        // Contains compares case-sensitively, so search words must already be lower case: "hand"
        // matches and "Hand" does not.
        Assert.True(BodyTouchRegions.Contains("lefthand", new[] { "x", "hand" }));
        Assert.False(BodyTouchRegions.Contains("lefthand", new[] { "Hand" }));
    }
}
