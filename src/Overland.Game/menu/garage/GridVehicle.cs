using System.Globalization;
using Overland.Engine.UI;

namespace Overland;

/// <summary>The list of the player's buses, rebuilt from the profile each time it is shown, in catalogue order.</summary>
public class GridVehicle : Behaviour
{
    public Text? txtVehicleCount;
    /// <summary>The row template (holds a <see cref="ButtonVehicle"/>); kept hidden.</summary>
    public ButtonVehicle? rowTemplate;
    /// <summary>Where the rows go (the list's content).</summary>
    public Transform? content;
    [NonSerialized] public ButtonVehicle[] buttons = Array.Empty<ButtonVehicle>();
    [NonSerialized] public List<Player.Vehicle> myVehicles = new();

    protected override void OnEnable() => Rebuild();

    public void Rebuild()
    {
        // stable: buses of one model keep the profile's order
        myVehicles = Player.Instance.Vehicles.OrderBy(v => v.assetId).ToList();
        if (txtVehicleCount != null) txtVehicleCount.Value = Localization.Get("Total") + ": " + myVehicles.Count.ToString(CultureInfo.InvariantCulture);
        var parent = content ?? Transform;
        for (int c = parent.ChildCount - 1; c >= 0; c--)
        {
            var child = parent.GetChild(c);
            if (rowTemplate != null && child == rowTemplate.Transform) continue;
            DestroyImmediate(child.GameObject);
        }
        if (rowTemplate == null) { buttons = Array.Empty<ButtonVehicle>(); return; }
        buttons = new ButtonVehicle[myVehicles.Count];
        for (int i = 0; i < myVehicles.Count; i++)
        {
            var row = Instantiate(rowTemplate.GameObject, parent);
            row.Name = "Row " + (i + 1).ToString(CultureInfo.InvariantCulture);
            row.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            row.Transform.LocalScale = Vector3.One;
            row.SetActive(true);
            var b = row.GetComponent<ButtonVehicle>()!;
            b.index = i;
            b.dbVehicle = myVehicles[i];
            b.asset = RM.GetVehicle(myVehicles[i].assetId);
            b.Setup();
            // a copy has no listeners of its own: each row opens its own bus
            row.GetComponent<Button>()?.OnClick.AddListener(b.OnClick);
            buttons[i] = b;
        }
    }
}

/// <summary>A row of the owned-bus list: the model's picture and "number - name", green for the selected bus.</summary>
public class ButtonVehicle : Behaviour
{
    public Image? brandLogo;
    public Text? brandName;
    /// <summary>Marks the bus that is out on a voyage.</summary>
    public GameObject? workingMark;
    [NonSerialized] public int index;
    [NonSerialized] public AssetVehicle? asset;
    [NonSerialized] public Player.Vehicle? dbVehicle;

    public void Setup()
    {
        if (brandLogo != null) brandLogo.Sprite = asset?.sprite;
        var text = (index + 1).ToString(CultureInfo.InvariantCulture) + " - " + VehicleNames.Of(asset);
        if (dbVehicle != null && dbVehicle.selected) text = "<color=" + Garage.SelectedRowColor + ">" + text + "</color>";
        if (brandName != null) brandName.Value = text;
        workingMark?.SetActive(dbVehicle?.isWorking ?? false);
    }

    public void OnClick()
    {
        AudioManager.ins?.Play("click");
        if (dbVehicle != null) Garage.ins?.SelectCarForUpgrade(dbVehicle.id);
    }
}
