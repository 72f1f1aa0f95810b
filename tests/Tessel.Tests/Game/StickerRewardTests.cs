using Tessel.Engine;
using Tessel.Tests.Launch;
using Tessel.Touch;

namespace Tessel.Tests.Game;

/// <summary>
/// The rewarded gift on a simulated phone, on the home screen and on the sticker board: the rocket is unlocked and
/// the child sees a short "new sticker" moment, with the sticker and its words, that goes away by itself.
/// </summary>
public sealed class StickerRewardTests : IClassFixture<LaunchContent>
{
    readonly LaunchContent _content;

    public StickerRewardTests(LaunchContent content) => _content = content;

    static SceneObject? Moment(LaunchSession s) =>
        s.Engine.Scenes.AllRoots().Select(r => r.Transform.Find("Canvas/NewSticker")).FirstOrDefault(t => t != null)?.SceneObject;

    static void SeeTheMoment(LaunchSession s, string shot)
    {
        s.Until("no new-sticker moment", () => Moment(s) != null);
        s.Host.Run(40);
        var moment = Moment(s)!;
        Assert.Equal("New sticker!", moment.Transform.Find("Words")!.SceneObject.GetComponent<UiText>()!.Text);
        Assert.NotNull(moment.Transform.Find("Sticker")!.SceneObject.GetComponent<UiImage>()!.Sprite);
        new ScreenReader(s.Engine).Shot(shot);
        // Short: gone by itself in a few seconds.
        s.Host.Run(60 * 3);
        Assert.Null(Moment(s));
    }

    [Fact]
    public void TheHomeGiftUnlocksTheRocketWithANewStickerMoment()
    {
        using var s = new LaunchSession(_content, _content.Same.Url);
        s.LaunchToHome();
        s.Lua("App.Home.AskForGift()");
        s.Until("no reward came", () => s.Lua("return App.Home.giftGiven == true") is [true, ..]);
        Assert.Equal(true, s.Lua("return require('Activities/Stickers').IsUnlocked('rocket')")[0]);
        SeeTheMoment(s, "home-new-sticker");
        Assert.Empty(s.Problems);
    }

    [Fact]
    public void TheBoardsGiftUnlocksTheRocketThereAndItCanBeDragged()
    {
        using var s = new LaunchSession(_content, _content.Same.Url);
        s.LaunchToHome();
        s.Lua("App.Home.Open('stickers')");
        s.Until("the board did not open", () => s.Lua("return App.state.screen == 'stickers' and require('Activities/Stickers').shown == true") is [true, ..]);
        var gift = s.Engine.Scenes.Find("StickerBoard/Canvas/Gift")!;
        Assert.True(gift.ActiveInHierarchy);
        s.Lua("require('Activities/Stickers').AskForGift()");
        SeeTheMoment(s, "stickers-new-sticker");
        Assert.False(gift.ActiveInHierarchy, "the gift stays after everything is unlocked");
        var rocket = s.Engine.Scenes.Find("StickerBoard/Canvas/Board/Sticker rocket")!;
        Assert.Null(rocket.Transform.Find("Padlock"));
        Assert.NotNull(rocket.GetComponent<UGUIDrag>());
        Assert.Empty(s.Problems);
    }
}
