/*
 * Plays the sticker board of the built sample with simulated pointer input, then checks the
 * outcome through Lua queries and scene objects. OpenBoard comes first in each session, because
 * TrayAt and OnBoard ask the running Stickers script for its state. Between a drag or tap and the
 * check after it, the session runs on for a moment so that the board can react. What lasts across
 * runs is tested by handing one session's root folder to a second session.
 */
using System.Numerics;
using Tessel.Engine;

namespace Tessel.Tests.Game;

/// <summary>The sticker board on the built sample: stickers dragged from the tray stay where they were put, across runs.</summary>
public sealed class StickerBoardTests : IClassFixture<GameContent>
{
    readonly GameContent _content;

    public StickerBoardTests(GameContent content) => _content = content;

    /// <summary>
    /// Waits for the script's own shown flag and then half a second more, so positions are not read
    /// in the very frame the board appears. The list pattern accepts only a first result of true;
    /// nil or no result keeps the wait going.
    /// </summary>
    static void OpenBoard(GameSession s)
    {
        s.StartHome();
        s.Enter("stickers");
        s.Until("the board did not show", () => s.Lua("return require('Activities/Stickers').shown == true") is [true, ..]);
        s.Run(0.5f);
    }

    /// <summary>
    /// Asks the script where the sticker is now, in the coordinates the pointer uses, so the answer
    /// can go straight into Drag or SetPointer. It follows a sticker that is moving, which the
    /// wiggle test relies on.
    /// </summary>
    static Vector2 TrayAt(GameSession s, string name)
    {
        var r = s.Lua($"return require('Activities/Stickers').TrayAt('{name}')");
        return new Vector2(Convert.ToSingle(r[0]), Convert.ToSingle(r[1]));
    }

    /// <summary>
    /// Counts the placed entries of that name whose object still exists; an entry with a destroyed
    /// object does not count.
    /// </summary>
    static int OnBoard(GameSession s, string name) =>
        Convert.ToInt32(s.Lua($"local n = 0 for _, p in ipairs(require('Activities/Stickers').ui.placed) do if p.name == '{name}' and not IsNull(p.go) then n = n + 1 end end return n")[0]);

    [Fact]
    public void AStickerPutOnTheBoardIsThereOnTheNextRun()
    {
        // Both are declared outside the sessions because the second run needs them after the first
        // is disposed.
        string root;
        object?[] placedAt;
        // Reads the first placed entry. The sun is the one sticker this test gets onto the board,
        // so index 1 means the same sticker in both runs.
        const string where = "local st = require('Activities/Stickers').ui.placed[1] local a = st.rect.AnchoredPosition return a.x, a.y";
        using (var s = new GameSession(_content))
        {
            root = s.Root;
            OpenBoard(s);
            var from = TrayAt(s, "sun");
            s.Drag(from, new Vector2(400, 450), touch: false);
            s.Run(0.5f);
            Assert.Equal(1, OnBoard(s, "sun"));
            placedAt = s.Lua(where);
            // Well away from the tray, left of the middle and above it.
            Assert.True(Convert.ToSingle(placedAt[0]) < -100 && Convert.ToSingle(placedAt[1]) > -200);
            // A second sun waits in the tray; dropping one back on the tray takes nothing off the board.
            s.Drag(TrayAt(s, "sun"), TrayAt(s, "sun") + new Vector2(30, 0), touch: false);
            s.Run(0.5f);
            Assert.Equal(1, OnBoard(s, "sun"));
            // The locked rocket does not move.
            s.Drag(TrayAt(s, "rocket"), new Vector2(800, 450), touch: false);
            s.Run(0.5f);
            Assert.Equal(0, OnBoard(s, "rocket"));
            Assert.Empty(s.Problems);
        }
        // The same root gives this run the first one's saved data. The first session is already
        // disposed here, so the two never share the folder while running.
        using (var s = new GameSession(_content, root))
        {
            OpenBoard(s);
            Assert.Equal(1, OnBoard(s, "sun"));
            var p = s.Lua(where);
            // The position comes back in whole numbers, so the earlier one is rounded before an
            // exact comparison: -240.4 would have to return as -240.
            Assert.Equal(Math.Round(Convert.ToDouble(placedAt[0])), Convert.ToDouble(p[0]));
            Assert.Equal(Math.Round(Convert.ToDouble(placedAt[1])), Convert.ToDouble(p[1]));
        }
    }

    [Fact]
    public void TheLockedRocketShowsAPadlockAndAPressWigglesItTowardTheGift()
    {
        using var s = new GameSession(_content);
        OpenBoard(s);
        var rocket = s.Engine.Scenes.Find("StickerBoard/Canvas/Board/Sticker rocket")!;
        Assert.NotNull(rocket.Transform.Find("Padlock"));
        var gift = s.ScreenRect("StickerBoard/Canvas/Gift");
        Assert.True(s.Engine.Scenes.Find("StickerBoard/Canvas/Gift")!.ActiveInHierarchy, "no gift on the board while the rocket is locked");
        var at = TrayAt(s, "rocket");
        // Taken before the tap, as the wiggle is judged by how much nearer to the gift the rocket
        // comes.
        float before = Vector2.Distance(at, gift.Center);
        // A tap on the rocket, as a finger gives it.
        s.Input.SetPointer(at, true);
        // Press and release each get a frame of their own; set within one frame, the press would
        // be overwritten before the game saw it.
        s.Host.Step();
        s.Input.SetPointer(at, false);
        s.Host.Step();
        // Short enough to catch the rocket in mid-wiggle; a second later it has to be back within
        // one unit of where it began.
        s.Run(0.1f);
        var moved = TrayAt(s, "rocket");
        Assert.True(Vector2.Distance(moved, gift.Center) < before - 5, $"the rocket went from {at} to {moved}, not toward the gift at {gift.Center}");
        var hint = s.Engine.Scenes.Find("StickerBoard/Canvas/GiftHint")!;
        Assert.True(hint.ActiveInHierarchy);
        Assert.Equal("Open the gift!", hint.GetComponent<UiText>()!.Text);
        var words = s.ScreenRect("StickerBoard/Canvas/GiftHint");
        Assert.True(words.XMax <= 1280 && words.XMin >= 0, $"the words at {words} are cut off");
        s.Shot("stickers-locked-pressed");
        s.Run(1);
        // Back in its place in the tray, still locked.
        Assert.True(Vector2.Distance(TrayAt(s, "rocket"), at) < 1, $"the rocket stayed at {TrayAt(s, "rocket")}");
        Assert.Equal(0, OnBoard(s, "rocket"));
        Assert.Empty(s.Problems);
    }
}
