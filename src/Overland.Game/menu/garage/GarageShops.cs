using System.Globalization;
using Overland.Engine.UI;
using xLib.Asset;

namespace Overland;

/// <summary>
/// A shop of the garage: one tile per item of its table, built the first time the panel opens.
/// Every opening recomputes the tiles' locks for the bus open now and hides their buttons.
/// </summary>
public abstract class ShopGrid : Behaviour
{
    /// <summary>The template of one tile (kept hidden).</summary>
    public ShopButton? tileTemplate;
    /// <summary>Where the tiles go (the scroll view's content).</summary>
    public Transform? content;
    [NonSerialized] public ShopButton[] buttons = Array.Empty<ShopButton>();
    [NonSerialized] public DBM0? db;

    protected abstract DBM0? Table();

    protected override void OnEnable()
    {
        if (db == null)
        {
            db = Table();
            CreateButtons();
        }
        Refresh();
    }

    public void CreateButtons()
    {
        var items = db?.asset ?? Array.Empty<AssetBaseM>();
        buttons = new ShopButton[items.Length];
        if (tileTemplate == null) return;
        var parent = content ?? Transform;
        for (int i = 0; i < items.Length; i++)
        {
            var go = Instantiate(tileTemplate.GameObject, parent);
            go.Name = "Tile " + items[i].id.ToString(CultureInfo.InvariantCulture);
            go.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            go.Transform.LocalScale = Vector3.One;
            go.SetActive(true);
            var tile = go.GetComponent<ShopButton>()!;
            tile.grid = this;
            tile.index = i;
            tile.item = items[i] as AssetMainM;
            tile.Setup();
            // a copy has no listeners of its own: a tap on the tile is its own
            go.GetComponent<Button>()?.OnClick.AddListener(tile.OnClick);
            buttons[i] = tile;
        }
    }

    public void Refresh()
    {
        foreach (var b in buttons) b.Refresh();
    }

    /// <summary>The tile of an item id, or null.</summary>
    public ShopButton? Tile(int id)
    {
        foreach (var b in buttons) if (b.item != null && b.item.id == id) return b;
        return null;
    }
}

/// <summary>
/// A tile of a shop. Tapping previews its item on the display bus (and stores it when the bus owns
/// it); its own Buy sells a locked item for money and its own Select stores an unlocked one. An item
/// priced 0 is never locked; any other is locked for a bus until its id is in that bus's list.
/// </summary>
public abstract class ShopButton : Behaviour
{
    public Image? image;
    public GameObject? iconLock;
    public GameObject? bgActive;
    public GameObject? iconSelection;
    public Text? txtName;
    public Transform? upgradeBtnTransform;
    public Transform? selectBtnTransform;
    [NonSerialized] public int index;
    [NonSerialized] public AssetMainM? item;
    [NonSerialized] public GameObject? buyBtn;
    [NonSerialized] public GameObject? selectBtn;
    [NonSerialized] public Text? txtPrice;
    [NonSerialized] public Image? iconPrice;
    [NonSerialized] public bool isLocked;
    [NonSerialized] public ShopGrid? grid;

    /// <summary>The bus being customised.</summary>
    protected static Player.Vehicle? Bus => Garage.ins?.GetSelectedVehicle();

    /// <summary>The bus's owned ids of this shop's kind.</summary>
    protected abstract List<int> Owned(Player.Vehicle bus);

    /// <summary>The tile's caption (none when null).</summary>
    protected abstract string? Caption();

    /// <summary>The picture's tint.</summary>
    protected virtual Color Tint => Color.White;

    /// <summary>The tile has buy and select buttons.</summary>
    protected virtual bool HasButtons => true;

    /// <summary>What a purchase stores on the bus besides appending the id to its list.</summary>
    protected abstract void StoreBought(Player.Vehicle bus, int id);

    /// <summary>What the select button stores for an unlocked item.</summary>
    protected abstract void StoreSelected(Player.Vehicle bus, int id);

    public int Id => item?.id ?? 0;

    public virtual void Setup()
    {
        if (image != null) { image.Sprite = item?.sprite; image.Color = Tint; }
        var caption = Caption();
        if (txtName != null) { txtName.Value = caption ?? ""; txtName.GameObject.SetActive(caption != null); }
        var garage = Garage.ins;
        if (!HasButtons || garage == null || upgradeBtnTransform == null) return;
        if (garage.buyItem != null)
        {
            buyBtn = Instantiate(garage.buyItem, upgradeBtnTransform);
            buyBtn.Name = "BtnBuyItem";
            buyBtn.Transform.LocalPosition = Vector3.Zero;
            txtPrice = buyBtn.FindChild("Price")?.GetComponent<Text>();
            iconPrice = buyBtn.FindChild("Currency")?.GetComponent<Image>();
            // this tile's Buy acts for this tile only
            buyBtn.GetComponent<Button>()?.OnClick.AddListener(OnButtonBuy);
        }
        if (garage.selectItem != null)
        {
            selectBtn = Instantiate(garage.selectItem, upgradeBtnTransform);
            selectBtn.Name = "BtnSelectItem";
            selectBtn.Transform.LocalPosition = Vector3.Zero;
            selectBtn.GetComponent<Button>()?.OnClick.AddListener(OnButtonSelect);
        }
    }

    public virtual void Refresh()
    {
        bgActive?.SetActive(false);
        buyBtn?.SetActive(false);
        selectBtn?.SetActive(false);
        SetLocked();
    }

    public void SetLocked()
    {
        isLocked = IsLocked();
        iconLock?.SetActive(isLocked);
        iconSelection?.SetActive(!isLocked);
    }

    /// <summary>Locked for the bus open now: priced above 0 and not in its list.</summary>
    public bool IsLocked()
    {
        if (item == null || item.price == 0) return false;
        var bus = Bus;
        return bus == null || !Owned(bus).Contains(item.id);
    }

    public virtual void ShowUI()
    {
        grid?.Refresh();
        bgActive?.SetActive(true);
        if (isLocked)
        {
            if (txtPrice != null) txtPrice.Value = CurrencyManager.ins?.MoneyToString(item?.price ?? 0, false) ?? "";
            if (iconPrice != null) iconPrice.Sprite = CurrencyManager.ins?.GetPlayerMoneyIcon();
            buyBtn?.SetActive(true);
            selectBtn?.SetActive(false);
        }
        else
        {
            buyBtn?.SetActive(false);
            selectBtn?.SetActive(true);
        }
    }

    public abstract void OnClick();

    /// <summary>Sells the item for the bus open now (tested again against it): paid in money, stored and added to its list.</summary>
    public virtual void OnButtonBuy()
    {
        var bus = Bus;
        SetLocked();
        if (!isLocked || bus == null || item == null) { ShowUI(); return; }
        if (Player.Instance.Money < item.price)
        {
            UIManager.ins?.ShowMessage(Localization.Get("NotEnoughCashForThis"));
            ShowUI();
            return;
        }
        AudioManager.ins?.Play("cash");
        Player.AddMoney(-item.price);
        StoreBought(bus, item.id);
        var owned = Owned(bus);
        if (!owned.Contains(item.id)) owned.Add(item.id);
        Player.UpdateVehicle(bus);
        Refresh();
        ShowUI();
    }

    /// <summary>Stores the previewed item on the bus when it is not locked (a free item too).</summary>
    public virtual void OnButtonSelect()
    {
        var bus = Bus;
        SetLocked();
        if (isLocked || bus == null || item == null) { ShowUI(); return; }
        AudioManager.ins?.Play("click");
        StoreSelected(bus, item.id);
        Player.UpdateVehicle(bus);
        ShowUI();
    }

    /// <summary>Makes this tile's Buy the garage's shared Buy action.</summary>
    protected void TakeSharedBuy()
    {
        var garage = Garage.ins;
        if (garage != null) garage.onButtonBuy = OnButtonBuy;
    }
}

// Colours -----------------------------------------------------------------------------------------

public class GridColor : ShopGrid
{
    protected override DBM0? Table() => DBAsset.ins?.GetColors();
}

public class ButtonColor : ShopButton
{
    AssetColor? Color => item as AssetColor;
    protected override List<int> Owned(Player.Vehicle bus) => bus.colorIDs;
    protected override string? Caption() => Localization.Get("ColorItem", index.ToString(CultureInfo.InvariantCulture));
    protected override Color Tint => Color?.spriteTint ?? Overland.Engine.Color.White;

    public override void OnClick()
    {
        AudioManager.ins?.Play("click");
        var garage = Garage.ins;
        garage?.SetColor(Id);
        garage?.SetSkin(0);
        var bus = Bus;
        if (bus != null && bus.colorIDs.Contains(Id))
        {
            Store(bus, Id);
            Player.UpdateVehicle(bus);
        }
        ShowUI();
        TakeSharedBuy();
    }

    /// <summary>A colour and a skin exclude each other: a colour comes with skin 0 and decal 0.</summary>
    static void Store(Player.Vehicle bus, int id)
    {
        bus.skinID = 0;
        bus.decalID = 0;
        bus.colorID = id;
    }

    protected override void StoreBought(Player.Vehicle bus, int id) => Store(bus, id);
    protected override void StoreSelected(Player.Vehicle bus, int id) => Store(bus, id);
}

// Wheels ------------------------------------------------------------------------------------------

public class GridWheel : ShopGrid
{
    protected override DBM0? Table() => DBAsset.ins?.GetWheels();
}

public class ButtonWheel : ShopButton
{
    protected override List<int> Owned(Player.Vehicle bus) => bus.wheelIDs;
    protected override string? Caption() => Localization.Get(item?.assetName ?? "");

    public override void OnClick()
    {
        AudioManager.ins?.Play("click");
        Garage.ins?.SetWheel(Id);
        var bus = Bus;
        if (bus != null && bus.wheelIDs.Contains(Id))
        {
            bus.wheelID = Id;
            Player.UpdateVehicle(bus);
        }
        ShowUI();
        TakeSharedBuy();
    }

    protected override void StoreBought(Player.Vehicle bus, int id) => bus.wheelID = id;
    protected override void StoreSelected(Player.Vehicle bus, int id) => bus.wheelID = id;
}

// Skins -------------------------------------------------------------------------------------------

public class GridSkin : ShopGrid
{
    protected override DBM0? Table() => DBAsset.ins?.GetSkins();
}

public class ButtonSkin : ShopButton
{
    protected override List<int> Owned(Player.Vehicle bus) => bus.skinIDs;
    protected override string? Caption() => Localization.Get("SkinItem", index.ToString(CultureInfo.InvariantCulture));

    public override void OnClick()
    {
        AudioManager.ins?.Play("click");
        var garage = Garage.ins;
        garage?.SetColor(0);
        garage?.SetSkin(Id);
        var bus = Bus;
        if (bus != null)
        {
            // the factory skin puts the bus back to plain paint, owned or not
            if (Id == 0) { bus.colorID = 0; bus.skinID = 0; }
            if (bus.skinIDs.Contains(Id)) Store(bus, Id);
            if (Id == 0 || bus.skinIDs.Contains(Id)) Player.UpdateVehicle(bus);
        }
        ShowUI();
        TakeSharedBuy();
    }

    static void Store(Player.Vehicle bus, int id)
    {
        bus.colorID = 0;
        bus.skinID = id;
    }

    protected override void StoreBought(Player.Vehicle bus, int id) => bus.skinID = id;
    protected override void StoreSelected(Player.Vehicle bus, int id) => Store(bus, id);
}

// Decals ------------------------------------------------------------------------------------------

public class GridDecal : ShopGrid
{
    protected override DBM0? Table() => DBAsset.ins?.GetDecals();
}

/// <summary>A decal tile: its picture and lock only. Decals have no look yet, so a tap does nothing.</summary>
public class ButtonDecal : ShopButton
{
    protected override List<int> Owned(Player.Vehicle bus) => bus.decalIDs;
    protected override string? Caption() => null;
    protected override bool HasButtons => false;

    public override void Refresh() => SetLocked();
    public override void ShowUI() { }
    public override void OnClick() { }

    /// <summary>Sells the decal (nothing in the garage reaches it: tapping a decal does nothing).</summary>
    public override void OnButtonBuy()
    {
        var bus = Bus;
        SetLocked();
        if (!isLocked || bus == null || item == null) return;
        if (Player.Instance.Money < item.price)
        {
            UIManager.ins?.ShowMessage(Localization.Get("NotEnoughCashForThis"));
            return;
        }
        AudioManager.ins?.Play("cash");
        Player.AddMoney(-item.price);
        bus.decalID = item.id;
        if (!bus.decalIDs.Contains(item.id)) bus.decalIDs.Add(item.id);
        Player.UpdateVehicle(bus);
        SetLocked();
    }

    protected override void StoreBought(Player.Vehicle bus, int id) => bus.decalID = id;
    protected override void StoreSelected(Player.Vehicle bus, int id) { }
}

// Accessories -------------------------------------------------------------------------------------

public class GridCustomization : ShopGrid
{
    protected override DBM0? Table() => DBAsset.ins?.GetCustomization();
}

/// <summary>An accessory tile: the plate opens the plate editor; the others preview on the bus with the camera turned to them.</summary>
public class ButtonCustomization : ShopButton
{
    /// <summary>
    /// Where the camera turns for an accessory: our buses carry the TV and the Wi-Fi on the roof
    /// (seen from above, behind), the front sign over the windscreen and the rear one over the
    /// back window.
    /// </summary>
    public const float RoofYaw = 220f, RoofPitch = 20f, FrontSignYaw = 50f, RearSignYaw = 215f;

    protected override List<int> Owned(Player.Vehicle bus) => bus.customIDs;
    protected override string? Caption() => Localization.Get(item?.assetName ?? "");

    public override void OnClick()
    {
        AudioManager.ins?.Play("click");
        var garage = Garage.ins;
        if (garage == null) return;
        if (DBAsset.ins?.GetCustomization()?.GetByID(Id) is not AssetCustomization c || !c) return;
        if (c.type == AssetCustomization.Type.Plate)
        {
            garage.ShowPlateBuy();
            garage.BtnSelectUpgrade(garage.setPlate);
            return;
        }
        switch (c.type)
        {
            case AssetCustomization.Type.Tv:
            case AssetCustomization.Type.WiFi: garage.SetCamera(RoofYaw, RoofPitch); break;
            case AssetCustomization.Type.LedScreen_Top: garage.SetCameraHorizontal(FrontSignYaw); break;
            default: garage.SetCameraHorizontal(RearSignYaw); break;
        }
        var bus = Bus;
        if (bus != null) garage.SetCustomizations(bus.customIDs);
        garage.SetCustomizationSelectedVehicle(Id);
        ShowUI();
        TakeSharedBuy();
    }

    protected override void StoreBought(Player.Vehicle bus, int id) { }

    /// <summary>A free accessory is fitted by adding it to the bus's list.</summary>
    protected override void StoreSelected(Player.Vehicle bus, int id)
    {
        if (!bus.customIDs.Contains(id)) bus.customIDs.Add(id);
    }
}
