/*
 * Exercises the skin-changing component on a hand-built skeleton whose slots are body, waist and
 * face. The constructor puts two skins into the data, and Make builds an object around that data,
 * activates it and runs one frame, so a test starts with the new skin already in place. From there
 * the tests count frames up to and past the one-second delay, then compare attachments by
 * reference to tell the shared template from the copy made for the sprite. Messages and errors are
 * read from the scene's logs.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Rendering;
using Tessel.Engine.Skeletal;
using Tessel.Touch;

namespace Tessel.Tests.Touch;

public sealed class ChangeAttchmentTests : IDisposable
{
    readonly TouchScene _s = new();
    readonly SkeletonData _data = new();
    readonly MeshAttachment _belt = new("belt") { RegionWidth = 64, RegionHeight = 32 };

    /// <summary>
    /// Slots are addressed by the order they are added: body 0, waist 1, face 2. Both skins hold
    /// their own "face" object for slot 2, which lets a test tell by reference which skin supplied
    /// it.
    /// </summary>
    public ChangeAttchmentTests()
    {
        _data.AddSlot("body", "body");
        _data.AddSlot("waist", "belt");
        _data.AddSlot("face", "face");
        var basic = new Skin(SkeletonData.DefaultSkinName);
        basic.SetAttachment(0, "body", new RegionAttachment("body"));
        basic.SetAttachment(2, "face", new RegionAttachment("face"));
        _data.AddSkin(basic);
        var dress = new Skin("dress");
        dress.SetAttachment(1, "belt", _belt);
        dress.SetAttachment(2, "face", new RegionAttachment("face"));
        _data.AddSkin(dress);
    }

    public void Dispose() => _s.Dispose();

    (ChangeAttchment Change, Skeleton Skeleton, Sprite Sprite) Make(string attachment)
    {
        var obj = new SceneObject("Girl", _s.Engine);
        // Kept inactive while the components are added and filled in, so they wake up with the
        // skeleton data and names already set.
        obj.SetActive(false);
        var anim = obj.AddComponent<SkeletonAnimation>();
        anim.SkeletonData = _data;
        var change = obj.AddComponent<ChangeAttchment>();
        var sprite = Sprite.Create(new Texture2D(40, 20), new Vector2(0.5f));
        change.waistSprite = sprite;
        change.templateSkinName = "dress";
        change.slotName = "waist";
        change.templateAttachmentName = attachment;
        obj.SetActive(true);
        _s.Step();
        return (change, anim.Skeleton!, sprite);
    }

    [Fact]
    public void AfterASecondTheSlotShowsTheTemplateRedrawnFromTheSprite()
    {
        var (change, skeleton, sprite) = Make("belt");
        Assert.Same(change.equipsSkin, skeleton.Skin);
        // The copied template shows at once; the swap waits a second.
        Assert.Same(_belt, skeleton.Slots[1].Attachment);
        // Steps are sixtieths of a second. With the one in Make this is 51 frames, about 0.85 s,
        // and the 15 below bring it to 66, about 1.1 s, so the two loops bracket the one-second
        // wait.
        for (int i = 0; i < 50; i++) _s.Step();
        Assert.Same(_belt, skeleton.Slots[1].Attachment);
        for (int i = 0; i < 15; i++) _s.Step();
        var shown = Assert.IsType<MeshAttachment>(skeleton.Slots[1].Attachment);
        Assert.NotSame(_belt, shown);
        // A mesh linked to the template: the shape comes from the parent, while the sprite and
        // region size are its own.
        Assert.Same(_belt, shown.ParentMesh);
        Assert.Same(sprite, shown.Sprite);
        Assert.True(shown.PremultipliedAlpha);
        // The size is that of the 40 by 20 texture, not the template's 64 by 32.
        Assert.Equal((40f, 20f), (shown.RegionWidth, shown.RegionHeight));
        Assert.Contains(_s.Messages, m => m.Text == "完成换肤");
        // The face copied from the template is dropped from the new skin; the slot falls back to the default one.
        Assert.Null(change.equipsSkin!.GetAttachment(2, "face"));
        Assert.Equal("face", skeleton.Slots[2].Attachment!.Name);
        Assert.Same(_data.DefaultSkin!.GetAttachment(2, "face"), skeleton.GetAttachment(2, "face"));
    }

    [Fact]
    public void AMissingTemplateAttachmentIsLoggedWithTheSlotIndex()
    {
        // No skin has a "sash", so the lookup fails after the wait; the 1 ending the message is
        // the waist slot's index.
        var (_, skeleton, _) = Make("sash");
        for (int i = 0; i < 65; i++) _s.Step();
        Assert.Contains("templateAttach is null:::1", _s.Errors);
        Assert.Same(_belt, skeleton.Slots[1].Attachment);
    }

    [Fact]
    public void WithoutASkeletonItSaysSoAndDoesNothing()
    {
        var obj = new SceneObject("Plain", _s.Engine);
        obj.AddComponent<ChangeAttchment>();
        for (int i = 0; i < 65; i++) _s.Step();
        Assert.Contains(_s.Errors, e => e.Contains("'Plain'") && e.Contains("skeletal animation"));
    }
}
