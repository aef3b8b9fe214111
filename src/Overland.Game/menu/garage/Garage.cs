using Overland.Engine.UI;
using Overland.Engine.Vehicles;
using xLib.Asset;

namespace Overland;

/// <summary>
/// The garage: the one bus on display (the player's selected bus at <see cref="garagePoint"/>, a
/// catalogue model at <see cref="galleryPoint"/> while browsing), the gallery where buses are
/// bought, the list of the player's buses, the upgrade view with its shops and the plate editor.
/// It sits on an always-active object: the page's show and hide events call <see cref="Enable"/>
/// and <see cref="Disable"/>, and its timed steps run while the page is hidden.
/// </summary>
public class Garage : Singleton<Garage>
{
    /// <summary>How a model is put on display.</summary>
    public enum SpawnMode { Gallery, Garage, Upgrade }

    public Transform? garagePoint;
    public Transform? galleryPoint;
    public float garageCameraHorizontal = 90f;
    public float galleryCameraHorizontal = 90f;
    public Vector3 garageCameraOffset;
    public Vector3 galleryCameraOffset;
    public OrbitCamera? cameraOrbit;
    public GameObject? orbitTouchArea;
    public int maxVehicleBuyCount = 10;
    public GameObject? selectMode, myVehicles;
    public GameObject? btnBackToMenu, btnBackToGarage, btnBackToMyVehicles, btnBackToUpgrade;
    public GameObject? vehicleBar;
    public Text? txtPassengerCapacity, txtComfort, txtFuelCapacity;
    public ProgressBar? sPassengerCapacity, sComfort, sFuelCapacity;
    public Text? txtCarName, txtPrice;
    public Image? iconPrice, imgLogo;
    public Button? btnBuy, btnSelect;
    public GameObject? txtWorking;
    public GameObject? btnNext, btnPrevious;
    public GameObject? loading;
    public GameObject? upgradeBar;
    public InputField? txtPlateCC, txtPlate;
    public GameObject? buyItem, selectItem;
    public GameObject? scrollDecal, scrollSkin, scrollWheel, scrollColor, scrollCustomization;
    public int platePrice = 2500;
    public GameObject? setPlate;
    public Text? txtPlatePrice;
    public Image? imgPlatePrice;
    public Slider? cameraSlider;

    [NonSerialized] public int selectedCarIndex = -1;
    [NonSerialized] public bool btnNextFirstPress = true;
    [NonSerialized] public int carModelCount;
    [NonSerialized] public AssetVehicle[] allVehicles = Array.Empty<AssetVehicle>();
    [NonSerialized] public AssetVehicle? spawnedVehicleAsset;
    [NonSerialized] public VehicleBody? spawnedVehicleBody;
    [NonSerialized] public GameObject? spawnedCarObject;
    [NonSerialized] public Player.Vehicle? selectedVehicleForPlayer;
    [NonSerialized] public Player.Vehicle? selectedVehicleForUpgrade;
    [NonSerialized] public Action onButtonBuy = () => { };
    /// <summary>The mode of the model on display (or of the one being loaded).</summary>
    [NonSerialized] public SpawnMode spawnedMode;
    /// <summary>The gallery is open: the music plays lowered.</summary>
    [NonSerialized] public bool inGallery;

    /// <summary>The number of the latest display request: an older one that is still waiting creates nothing.</summary>
    [NonSerialized] int spawnRequest;
    [NonSerialized] Routine? spawnRoutine;

    /// <summary>Music volume while the gallery is open.</summary>
    public const float GalleryMusicVolume = 0.3f;
    /// <summary>Seconds before a gallery or upgrade model is shown.</summary>
    public const float SpawnDelay = 0.2f;
    /// <summary>The colour of the selected bus's row in the list.</summary>
    public const string SelectedRowColor = "#5FD238FF";

    public override void InitInstance()
    {
        base.InitInstance();
        var ui = UIManager.ins;
        cameraOrbit = ui?.cameraOrbit ?? cameraOrbit;
        orbitTouchArea = ui?.orbitTouchArea ?? orbitTouchArea;
        allVehicles = RM.GetAllVehicles();
        carModelCount = allVehicles.Length;
        selectedVehicleForPlayer = Player.GetSelectedVehicle();
        if (selectedVehicleForPlayer != null) CarSpawnForGarage(selectedVehicleForPlayer.assetId);
    }

    // Views --------------------------------------------------------------------------------------

    /// <summary>The garage page is shown: the entry view, the camera still at the side of the bus.</summary>
    public void Enable()
    {
        LeaveGallery();
        onButtonBuy = () => { };
        orbitTouchArea?.SetActive(false);
        if (cameraOrbit != null) cameraOrbit.AutoRotate = false;
        UIManager.ins?.SetCamera(garageCameraHorizontal, 0f);
        SetActive(selectMode, true);
        SetActive(myVehicles, false);
        SetActive(vehicleBar, false);
        SetActive(upgradeBar, false);
        DisableAllScrollBars();
        EnableBackButton(btnBackToMenu);
        cameraSlider?.SetValueWithoutNotify(0f);
    }

    /// <summary>The garage page is hidden: the player's selected bus goes back on display in the start pose.</summary>
    public void Disable()
    {
        LeaveGallery();
        sPassengerCapacity?.SetValue(0f, false);
        sComfort?.SetValue(0f, false);
        sFuelCapacity?.SetValue(0f, false);
        // the menu's other pages turn the camera by dragging the empty space
        orbitTouchArea?.SetActive(true);
        UIManager.ins?.SetCameraStart();
        if (cameraOrbit != null && garagePoint != null) cameraOrbit.Target = garagePoint;
        ShowSelectedVehicle();
    }

    public void BtnGallery()
    {
        Click();
        AudioManager.ins?.SetMusicVolume(GalleryMusicVolume);
        inGallery = true;
        selectedCarIndex = -1;
        btnNextFirstPress = true;
        SetButton(btnPrevious, false);
        SetButton(btnNext, true);
        SetCameraStart();
        orbitTouchArea?.SetActive(true);
        SetActive(vehicleBar, true);
        SetActive(selectMode, false);
        SetPriceShown(true);
        SetActive(txtWorking, false);
        SetButtonVisible(btnSelect, false);
        EnableBackButton(btnBackToGarage);
        BtnNext();
        SetCameraGallery();
    }

    public void BtnMyVehicles()
    {
        Click();
        SetCameraStart();
        orbitTouchArea?.SetActive(true);
        SetActive(myVehicles, true);
        SetActive(selectMode, false);
        EnableBackButton(btnBackToGarage);
    }

    /// <summary>Opens an owned bus: the upgrade view with its shops, Select unless it is out on a voyage.</summary>
    public void SelectCarForUpgrade(int id)
    {
        var vehicle = Player.GetVehicle(id);
        if (vehicle == null) return;
        orbitTouchArea?.SetActive(true);
        SetCameraStart();
        SetButton(btnPrevious, false);
        SetButton(btnNext, false);
        SetActive(myVehicles, false);
        SetActive(vehicleBar, true);
        SetActive(upgradeBar, true);
        SetPriceShown(false);
        EnableBackButton(btnBackToMyVehicles);
        SetButtonVisible(btnBuy, false);
        SetButtonVisible(btnSelect, true);
        selectedVehicleForUpgrade = vehicle;
        CarSpawnForUpgrade(vehicle);
        bool working = vehicle.isWorking;
        SetActive(txtWorking, working);
        if (working) SetButtonVisible(btnSelect, false);
    }

    /// <summary>Selects the open bus for driving and goes to the main menu (a bus out on a voyage cannot be selected).</summary>
    public void BtnSelect()
    {
        Click();
        var v = selectedVehicleForUpgrade;
        if (v == null || v.isWorking) return;
        Player.SelectVehicle(v.id);
        selectedVehicleForPlayer = Player.GetSelectedVehicle();
        MenuScreens.Hide(MenuScreens.Garage);
        MenuScreens.Show(MenuScreens.MainMenu);
    }

    /// <summary>Opens one shop panel (or the plate editor) in place of the upgrade bar.</summary>
    public void BtnSelectUpgrade(GameObject? panel)
    {
        DisableAllScrollBars();
        if (panel == null) return;
        EnableBackButton(btnBackToUpgrade);
        SetActive(vehicleBar, false);
        SetActive(upgradeBar, false);
        panel.SetActive(true);
    }

    public void BtnBackToUpgrade()
    {
        // out of the shops, the shared Buy does nothing until a tile or the plate sets it again
        onButtonBuy = () => { };
        SetActive(btnBackToUpgrade, false);
        EnableBackButton(btnBackToMyVehicles);
        SetActive(upgradeBar, true);
        SetActive(vehicleBar, true);
        DisableAllScrollBars();
        SetCameraStart();
        // shown again from the profile: every preview that was not bought goes
        var v = selectedVehicleForUpgrade != null ? Player.GetVehicle(selectedVehicleForUpgrade.id) : null;
        if (v != null) CarSpawnForUpgrade(v);
    }

    public void BtnBackToMyVehicles()
    {
        SetActive(btnBackToMyVehicles, false);
        SetCameraStart();
        SetActive(upgradeBar, false);
        SetActive(vehicleBar, false);
        DisableAllScrollBars();
        SetActive(myVehicles, true);
        EnableBackButton(btnBackToGarage);
        ShowSelectedVehicle();
    }

    public void BtnBackToGarage()
    {
        LeaveGallery();
        SetActive(btnBackToGarage, false);
        if (cameraOrbit != null && garagePoint != null) cameraOrbit.Target = garagePoint;
        Enable();
        ShowSelectedVehicle();
    }

    /// <summary>Leaves the garage page for the main menu.</summary>
    public void BtnBackToMenu() => MenuScreens.Open(MenuScreens.MainMenu);

    /// <summary>The music back at its own volume when the gallery was open (every way out of it passes here).</summary>
    void LeaveGallery()
    {
        if (!inGallery) return;
        inGallery = false;
        AudioManager.ins?.ResetMusicVolume();
    }

    /// <summary>
    /// The player's selected bus on display at the garage point with its own look, which is also
    /// what the drive shows. Call it after another bus was selected for driving.
    /// </summary>
    public void ShowSelectedVehicle()
    {
        selectedVehicleForPlayer = Player.GetSelectedVehicle();
        if (selectedVehicleForPlayer != null) CarSpawnForGarage(selectedVehicleForPlayer.assetId);
    }

    /// <summary>
    /// The menu is left (for the drive, most often): whatever the garage showed last, the shared
    /// materials carry the selected bus's own look into the next scene.
    /// </summary>
    protected override void OnDestroy() => BusLook.Apply(Player.GetSelectedVehicle());

    /// <summary>
    /// Writes an owned bus's colour and skin on its model's shared body materials: the garage's
    /// display and the drive's bus of that model then show this bus's look.
    /// </summary>
    public static void ApplyVehicleLook(Player.Vehicle? vehicle) => BusLook.Apply(vehicle);

    // Gallery ------------------------------------------------------------------------------------

    public void BtnNext()
    {
        if (btnNextFirstPress)
        {
            btnNextFirstPress = false;
            SetActive(upgradeBar, false);
            DisableAllScrollBars();
        }
        if (carModelCount == 0) return;
        selectedCarIndex++;
        if (selectedCarIndex >= carModelCount - 1) SetButton(btnNext, false);
        if (selectedCarIndex < carModelCount)
        {
            if (selectedCarIndex > 0) SetButton(btnPrevious, true);
            CarSpawnForGallery(allVehicles[selectedCarIndex].id);
            UIMaxVehicleBuyControl();
        }
        else selectedCarIndex = carModelCount - 1;
    }

    public void BtnPrev()
    {
        if (carModelCount == 0) return;
        selectedCarIndex--;
        if (selectedCarIndex <= 0) SetButton(btnPrevious, false);
        if (selectedCarIndex >= 0)
        {
            SetButton(btnNext, selectedCarIndex < carModelCount - 1);
            CarSpawnForGallery(allVehicles[selectedCarIndex].id);
            UIMaxVehicleBuyControl();
        }
        else selectedCarIndex = 0;
    }

    /// <summary>Buy is shown while the player owns fewer than the most copies of the model described.</summary>
    public void UIMaxVehicleBuyControl()
    {
        var asset = spawnedVehicleAsset;
        SetButtonVisible(btnBuy, asset != null && spawnedMode == SpawnMode.Gallery && Player.GetVehicleCount(asset.id) < maxVehicleBuyCount);
    }

    /// <summary>Buys the model described (and shown): paid in money, with its default items, not selected.</summary>
    public void BtnBuy()
    {
        Log.Error("=======BtnBuy========");
        var asset = spawnedVehicleAsset;
        if (asset == null || spawnedMode != SpawnMode.Gallery) return;
        // the limit holds even when the button was not hidden in time
        if (Player.GetVehicleCount(asset.id) >= maxVehicleBuyCount) { UIMaxVehicleBuyControl(); return; }
        if (Player.Instance.Money >= asset.price)
        {
            AudioManager.ins?.Play("cash");
            Player.AddMoney(-asset.price);
            Player.AddVehicle(asset.id, asset.colorID, asset.wheelID, asset.decalID, asset.skinID);
            UIMaxVehicleBuyControl();
            UIManager.ins?.ShowMessage(Localization.Get("VehicleTransfer"));
        }
        else UIManager.ins?.ShowMessage(Localization.Get("NotEnoughCashForThis"));
    }

    // Plate --------------------------------------------------------------------------------------

    /// <summary>The plate editor's price, and its Buy saves the plate.</summary>
    public void ShowPlateBuy()
    {
        if (txtPlatePrice != null) txtPlatePrice.Value = CurrencyManager.ins?.MoneyToString(platePrice, false) ?? platePrice.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (imgPlatePrice != null) imgPlatePrice.Sprite = CurrencyManager.ins?.GetPlayerMoneyIcon();
        var v = selectedVehicleForUpgrade;
        if (v != null)
        {
            txtPlateCC?.SetTextWithoutNotify(v.plateCC);
            txtPlate?.SetTextWithoutNotify(v.plate);
        }
        onButtonBuy = SavePlate;
    }

    public void SavePlate()
    {
        var v = selectedVehicleForUpgrade;
        if (v == null) return;
        if (Player.Instance.Money < platePrice)
        {
            UIManager.ins?.ShowMessage(Localization.Get("NotEnoughCashForThis"));
            return;
        }
        AudioManager.ins?.Play("cash");
        Player.AddMoney(-platePrice);
        v.plate = txtPlate?.Text ?? "";
        v.plateCC = txtPlateCC?.Text ?? "";
        Player.UpdateVehicle(v);
        SetActive(setPlate, false);
        SetActive(upgradeBar, true);
        SetCameraStart();
    }

    public void SetPlateCC(string text) => spawnedVehicleBody?.plate?.SetPlateCC(text);
    public void SetPlate(string text) => spawnedVehicleBody?.plate?.SetPlate(text);

    /// <summary>What the shared Buy (the plate editor's) does now.</summary>
    public void OnButtonBuy() => onButtonBuy();

    // The look of the display ---------------------------------------------------------------------

    public void SetColor(int colorID, Material? material = null, GameObject? vehicle = null)
        => BusLook.SetColor(spawnedVehicleBody, colorID, material);

    public void SetSkin(int skinId, Material? material = null, GameObject? vehicle = null)
        => BusLook.SetSkin(spawnedVehicleBody, spawnedVehicleAsset, skinId, material);

    public void SetWheel(int wheelID) => spawnedCarObject?.GetComponent<MenuCar>()?.ChangeWheels(wheelID);

    public void SetCustomizations(List<int> ids, GameObject? vehicle = null)
    {
        var car = (vehicle ?? spawnedCarObject)?.GetComponent<MenuCar>();
        if (car == null) return;
        car.DeleteAllCustomizations();
        foreach (var id in ids) car.SetCustomization(id);
    }

    public void SetCustomizationSelectedVehicle(int id) => spawnedCarObject?.GetComponent<MenuCar>()?.SetCustomization(id);

    // Camera -------------------------------------------------------------------------------------

    public void SetCameraHorizontal(float h) => SetCamera(h, 0f);

    /// <summary>The garage's camera at a yaw and a pitch (the height slider follows the pitch).</summary>
    public void SetCamera(float h, float v)
    {
        UIManager.ins?.SetCamera(garageCameraOffset, h, v);
        cameraSlider?.SetValueWithoutNotify(v);
    }
    /// <summary>The height slider: the pitch changes, the camera keeps the side it looks from.</summary>
    public void SetCameraVertical(float v) => UIManager.ins?.SetCamera(garageCameraOffset, cameraOrbit?.Yaw ?? garageCameraHorizontal, v);

    public void SetCameraStart()
    {
        UIManager.ins?.SetCamera(garageCameraOffset, garageCameraHorizontal, 0f);
        cameraSlider?.SetValueWithoutNotify(0f);
    }

    public void SetCameraGallery()
    {
        if (cameraOrbit != null && galleryPoint != null) cameraOrbit.Target = galleryPoint;
        UIManager.ins?.SetCamera(galleryCameraOffset, galleryCameraHorizontal, 0f);
    }

    public Player.Vehicle? GetSelectedVehicle() => selectedVehicleForUpgrade;

    /// <summary>Opens or closes the displayed bus's passenger door (without a sound).</summary>
    public void ToggleVehicleDoor() => spawnedCarObject?.GetComponent<DoorAnimation>()?.ToggleDoor(0, false);

    /// <summary>Shows or hides the displayed bus.</summary>
    public void ToggleSelectedVehicle()
    {
        if (spawnedCarObject != null) spawnedCarObject.SetActive(!spawnedCarObject.ActiveSelf);
    }

    // Showing a model ----------------------------------------------------------------------------

    public void CarSpawnForGarage(int assetId) => CarSpawn(assetId, garagePoint, SpawnMode.Garage, null, 0f);
    public void CarSpawnForGallery(int assetId) => CarSpawn(assetId, galleryPoint ?? garagePoint, SpawnMode.Gallery, null, SpawnDelay);
    public void CarSpawnForUpgrade(Player.Vehicle vehicle) => CarSpawn(vehicle.assetId, garagePoint, SpawnMode.Upgrade, vehicle, SpawnDelay);

    /// <summary>
    /// Puts a model on display: the model before goes and the texts describe the new one at once;
    /// after the wait the model appears, unless a later request came meanwhile (the latest wins,
    /// so what is shown, what the texts say and what Buy buys are always the same bus).
    /// </summary>
    void CarSpawn(int assetId, Transform? point, SpawnMode mode, Player.Vehicle? vehicleForUpgrade, float wait)
    {
        var asset = RM.GetVehicle(assetId);
        var template = asset != null ? RM.GetVehicleTemplate(asset) : null;
        if (asset == null || template == null || point == null) return;
        int request = ++spawnRequest;
        if (spawnRoutine != null) { StopCoroutine(spawnRoutine); spawnRoutine = null; }
        if (spawnedCarObject != null) { Destroy(spawnedCarObject); spawnedCarObject = null; spawnedVehicleBody = null; }
        spawnedVehicleAsset = asset;
        spawnedMode = mode;
        UISelectCar(asset);
        if (wait <= 0f)
        {
            SetActive(loading, false);
            Spawn(asset, template, point, mode, vehicleForUpgrade);
            return;
        }
        SetActive(loading, true);
        spawnRoutine = this.RunAfter(() =>
        {
            spawnRoutine = null;
            if (request != spawnRequest) return;
            Spawn(asset, template, point, mode, vehicleForUpgrade);
            SetActive(loading, false);
        }, wait);
    }

    void Spawn(AssetVehicle asset, GameObject template, Transform point, SpawnMode mode, Player.Vehicle? vehicleForUpgrade)
    {
        spawnedCarObject = InstantiateVehicle(template, point.Position, point.Rotation, mode == SpawnMode.Gallery);
        switch (mode)
        {
            case SpawnMode.Gallery:
                SetWheel(asset.wheelID);
                SetColor(asset.colorID);
                SetSkin(asset.skinID);
                break;
            case SpawnMode.Garage:
                var v = selectedVehicleForPlayer;
                if (v == null) break;
                SetColor(v.colorID);
                SetSkin(v.skinID);
                SetWheel(v.wheelID);
                SetCustomizations(v.customIDs);
                spawnedVehicleBody?.plate?.SetPlateDB(v.id);
                break;
            case SpawnMode.Upgrade:
                if (vehicleForUpgrade == null) break;
                SetWheel(vehicleForUpgrade.wheelID);
                SetColor(vehicleForUpgrade.colorID);
                SetSkin(vehicleForUpgrade.skinID);
                SetCustomizations(vehicleForUpgrade.customIDs, spawnedCarObject);
                spawnedVehicleBody?.plate?.SetPlateDB(selectedVehicleForUpgrade?.id ?? vehicleForUpgrade.id);
                break;
        }
        if (mode == SpawnMode.Gallery) UIMaxVehicleBuyControl();
    }

    /// <summary>The name, picture, price and the seats, comfort and fuel bars of a model.</summary>
    void UISelectCar(AssetVehicle asset)
    {
        SetSliders(asset.passengerCapacity, asset.comfort, asset.fuelLiterPerKM);
        if (txtCarName != null) txtCarName.Value = VehicleNames.Of(asset);
        if (imgLogo != null) imgLogo.Sprite = asset.sprite;
        if (txtPrice != null) txtPrice.Value = CurrencyManager.ins?.MoneyToString(asset.price, false) ?? asset.price.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (iconPrice != null) iconPrice.Sprite = CurrencyManager.ins?.GetPlayerMoneyIcon();
    }

    /// <summary>Seats out of 60, comfort out of 3 and the fuel use (less is better).</summary>
    public void SetSliders(int passengerCapacity, int comfort, float fuelLiterPerKM)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (txtPassengerCapacity != null) txtPassengerCapacity.Value = passengerCapacity.ToString(inv);
        if (txtComfort != null) txtComfort.Value = comfort.ToString(inv);
        if (txtFuelCapacity != null) txtFuelCapacity.Value = fuelLiterPerKM.ToString(inv) + "LT / KM";
        sPassengerCapacity?.SetValue(passengerCapacity / 60f, true);
        sComfort?.SetValue(comfort / 3f, true);
        sFuelCapacity?.SetValue((1f - fuelLiterPerKM) / 0.9f, true);
    }

    /// <summary>A display bus: no player control, headlights on, without its camera settings, mirrors, cockpit, sensors and seats.</summary>
    GameObject InstantiateVehicle(GameObject template, Vector3 position, Quaternion rotation, bool forGallery)
    {
        var car = Instantiate(template, position, rotation);
        car.Name = "DisplayBus";
        // on display, not the bus being driven: nothing that waits for the player's bus reacts to it
        car.Tag = "Untagged";
        var controller = car.GetComponent<CarController>();
        if (controller != null)
        {
            controller.CanControl = false;
            controller.HandbrakeInput = 1f;
        }
        var body = car.GetComponent<VehicleBody>();
        spawnedVehicleBody = body;
        body?.SetFrontLight(true);
        var config = car.GetComponent<CarCameraConfig>();
        if (config != null)
        {
            // the model's own orbit distance: the closest the camera comes, and where it stands now
            if (cameraOrbit != null)
            {
                cameraOrbit.MinDistance = Math.Min(config.OrbitDistance, cameraOrbit.MaxDistance);
                cameraOrbit.Distance = cameraOrbit.MinDistance;
            }
            Destroy(config);
        }
        var sensor = car.GetComponent<SensorPark>();
        if (sensor != null) Destroy(sensor);
        if (body?.mirrors != null) Destroy(body.mirrors);
        if (body?.cockpit != null) Destroy(body.cockpit);
        // nobody boards a bus on display
        var seats = car.GetComponentInChildren<PassengerSeats>(true);
        if (seats != null) foreach (var c in seats.GetComponents<Collider>()) Destroy(c);
        car.AddComponent<MenuCar>();
        if (forGallery)
        {
            if (body?.logo != null) Destroy(body.logo.GameObject);
            if (controller != null && !controller.EngineRunning) controller.StartEngine();
        }
        return car;
    }

    // Small switches -----------------------------------------------------------------------------

    /// <summary>Hides the shops, the plate editor and the tile button templates; the shared Buy does nothing again.</summary>
    public void DisableAllScrollBars()
    {
        SetActive(buyItem, false);
        SetActive(selectItem, false);
        SetActive(scrollDecal, false);
        SetActive(scrollSkin, false);
        SetActive(scrollWheel, false);
        SetActive(scrollColor, false);
        SetActive(scrollCustomization, false);
        SetActive(setPlate, false);
    }

    public void EnableBackButton(GameObject? button)
    {
        SetActive(btnBackToMenu, false);
        SetActive(btnBackToGarage, false);
        SetActive(btnBackToMyVehicles, false);
        SetActive(btnBackToUpgrade, false);
        if (button != null) button.SetActive(true);
    }

    /// <summary>A paging button's interactable flag and its picture together.</summary>
    public static void SetButton(GameObject? button, bool on)
    {
        if (button == null) return;
        var b = button.GetComponent<Button>();
        if (b != null) b.Interactable = on;
        // the button's picture with its icon and key badge
        foreach (var img in button.GetComponentsInChildren<Image>(true)) img.Enabled = on;
        foreach (var t in button.GetComponentsInChildren<Text>(true)) t.Enabled = on;
    }

    public static void SetButtonVisible(Button? button, bool on)
    {
        if (button != null && button.GameObject.ActiveSelf != on) button.GameObject.SetActive(on);
    }

    void SetPriceShown(bool on)
    {
        if (txtPrice != null) SetActive(txtPrice.Transform.Parent?.GameObject ?? txtPrice.GameObject, on);
    }

    static void SetActive(GameObject? go, bool on)
    {
        if (go != null && go.ActiveSelf != on) go.SetActive(on);
    }

    static void Click() => AudioManager.ins?.Play("click");
}
