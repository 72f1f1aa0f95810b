using Tessel.Engine;
using Tessel.Engine.Rendering;
using Tessel.Engine.Skeletal;

namespace Tessel.Touch;

/// <summary>Dresses a skeletal animation: an "Equips" skin copied from a template skin, with one slot's attachment redrawn from a sprite.</summary>
/// <remarks>The swap happens one second after start, so the skeleton has settled; it then drops the "face" attachment of the "face" slot.</remarks>
public sealed class ChangeAttchment : Component
{
    /// <summary>The name of the skin this component builds.</summary>
    public const string EquipsSkinName = "Equips";

    /// <summary>The sprite the new attachment draws.</summary>
    public Sprite? waistSprite;
    /// <summary>The material it draws with.</summary>
    public Material? sourceMaterial;
    /// <summary>The skin the attachments are copied from.</summary>
    public string templateSkinName = "";
    /// <summary>The slot whose attachment is swapped.</summary>
    public string slotName = "";
    /// <summary>The attachment of that slot, in the template skin, to redraw.</summary>
    public string templateAttachmentName = "";

    SkeletonAnimation? _animation;
    Skin? _equips;

    /// <summary>The "Equips" skin once started.</summary>
    public Skin? equipsSkin => _equips;

    protected override void OnStart()
    {
        _animation = GetComponent<SkeletonAnimation>();
        if (_animation?.Skeleton is not { } skeleton)
        {
            SceneObject.Engine.Log.Write(LogType.Error, $"ChangeAttchment on '{SceneObject.Name}': the object has no skeletal animation with a skeleton; nothing is changed.");
            return;
        }
        _equips = new Skin(EquipsSkinName);
        if (skeleton.Data.FindSkin(templateSkinName) is { } template) _equips.AddAttachments(template);
        skeleton.SetSkin(_equips);
        Refresh();
        StartTask(GenerateLater());
    }

    IEnumerator<object?> GenerateLater()
    {
        yield return Wait.Seconds(1f);
        GenerateAttachment();
    }

    void Refresh()
    {
        _animation!.Skeleton!.SetSlotsToSetupPose();
        _animation.ApplyAnimationState();
    }

    /// <summary>Clones the template attachment of the slot, redrawn from <see cref="waistSprite"/>, into the "Equips" skin.</summary>
    public void GenerateAttachment()
    {
        if (_animation?.Skeleton is not { } skeleton || _equips == null) return;
        int slotIndex = skeleton.Data.FindSlotIndex(slotName);
        var template = skeleton.Data.FindSkin(templateSkinName)?.GetAttachment(slotIndex, templateAttachmentName);
        if (template == null)
        {
            SceneObject.Engine.Log.Write(LogType.Error, "templateAttach is null:::" + slotIndex);
            return;
        }
        if (waistSprite is not { IsDestroyed: false } sprite)
        {
            SceneObject.Engine.Log.Write(LogType.Error, $"ChangeAttchment on '{SceneObject.Name}': waistSprite is not set; nothing is changed.");
            return;
        }
        Equips(slotIndex, templateAttachmentName, template.GetRemappedClone(sprite, sourceMaterial, premultiplyAlpha: true, cloneMeshAsLinked: true, useOriginalRegionSize: false));
    }

    /// <summary>Puts <paramref name="attachment"/> into the "Equips" skin at (slot, name) and shows it.</summary>
    public void Equips(int slotIndex, string attachmentName, Attachment attachment)
    {
        if (_animation?.Skeleton is not { } skeleton || _equips == null) return;
        _equips.SetAttachment(slotIndex, attachmentName, attachment);
        skeleton.SetSkin(_equips);
        Refresh();
        SceneObject.Engine.Log.Write(LogType.Info, "完成换肤");
        int face = skeleton.Data.FindSlotIndex("face");
        if (face >= 0) _equips.RemoveAttachment(face, "face");
    }
}
