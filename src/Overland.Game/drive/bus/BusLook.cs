using xLib.Asset;

namespace Overland;

/// <summary>
/// The paint of a bus model: its colour and skin live on the body's two shared materials
/// (<see cref="VehicleBody.material"/> and <see cref="VehicleBody.materialLow"/>), which every copy
/// of the model's template uses. Writing them on the template's body is what makes the drive show
/// a bus as the garage left it.
/// </summary>
public static class BusLook
{
    /// <summary>The colour item's body colour on one material, or on both body materials (low first) when none is given.</summary>
    public static void SetColor(VehicleBody? body, int colorId, Material? only = null)
    {
        if (DBAsset.ins?.GetColors()?.GetByID(colorId) is not AssetColor item || !item) return;
        if (only != null) { only.Color = item.color; return; }
        if (body == null) return;
        if (body.materialLow != null) body.materialLow.Color = item.color;
        if (body.material != null) body.material.Color = item.color;
    }

    /// <summary>
    /// The skin's texture (found by id in the model's skin folder) as the main texture of one
    /// material, or of both body materials when none is given. A skin without a texture puts the
    /// model's own base texture back.
    /// </summary>
    public static void SetSkin(VehicleBody? body, AssetVehicle? asset, int skinId, Material? only = null)
    {
        if (DBAsset.ins?.GetSkins()?.GetByID(skinId) is not AssetSkin item || !item) return;
        Texture2D? texture = asset != null ? RM.GetSkinTexture(asset.skinFolderName, item.id) : null;
        texture ??= body?.baseTexture;
        if (only != null) { only.MainTexture = texture; return; }
        if (body == null) return;
        if (body.materialLow != null) body.materialLow.MainTexture = texture;
        if (body.material != null) body.material.MainTexture = texture;
    }

    /// <summary>
    /// Writes an owned bus's colour and skin on its model's shared body materials, so every copy of
    /// that model (the garage's display and the drive's bus) shows this bus's look.
    /// </summary>
    public static void Apply(Player.Vehicle? vehicle)
    {
        if (vehicle == null) return;
        var asset = RM.GetVehicle(vehicle.assetId);
        var template = asset != null ? RM.GetVehicleTemplate(asset) : null;
        var body = template?.GetComponent<VehicleBody>();
        if (body == null) return;
        SetColor(body, vehicle.colorID);
        SetSkin(body, asset, vehicle.skinID);
    }
}
