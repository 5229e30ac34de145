using System.Numerics;
using VexGT.Game.Account;
using VexGT.Game.Audio;
using VexGT.Game.Cars;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Game.Visuals;
using VexGT.Platform;

namespace VexGT.Game.Menus;

/// <summary>The menu's showroom: a dark studio with the chosen car turning on a platform, and the three car previews.</summary>
public static class MenuShowroom
{
    /// <summary>The car names by model number − 1.</summary>
    public static readonly string[] CarNames = CarCatalog.Cars.Select(c => c.Name).ToArray();

    public sealed record Parts(CarSelection Selection, GameObject[] Previews, CarSetup[] Setups, Transform Turntable);

    public static Parts Build(Scene scene)
    {
        Stage(scene);
        // The saved master volume holds from the first screen on.
        new GameObject("SoundSettings").AddComponent<SoundSettings>();
        var turntable = new GameObject("Turntable");
        turntable.AddComponent<Turntable>(t => t.Angle = 0f);
        Platform(turntable);

        int count = CarNames.Length;
        var previews = new GameObject[count];
        var setups = new CarSetup[count];
        for (int i = 0; i < count; i++)
        {
            setups[i] = CarSetupLoader.LoadCar(i + 1);
            previews[i] = CarVisuals.BuildPreview(setups[i], CarLookLoader.LoadCar(i + 1), turntable.Transform,
                new Vector3(0, PlatformTop, 0), Quaternion.Identity, "Vehicle" + (i + 1));
            previews[i].SetActive(i == 0);
        }
        var selection = new GameObject("CarSelection").AddComponent<CarSelection>(s =>
        {
            s.Vehicle1 = previews[0]; s.Vehicle2 = previews[1]; s.Vehicle3 = previews[2]; s.Vehicle4 = previews[3];
        });
        return new Parts(selection, previews, setups, turntable.Transform);
    }

    private const float PlatformTop = 0.12f;

    private static void Stage(Scene scene)
    {
        var rs = scene.RenderSettings;
        rs.SkyTopColor = Color.FromBytes(12, 15, 24);
        rs.SkyHorizonColor = Color.FromBytes(52, 60, 78);
        rs.GroundColor = Color.FromBytes(22, 24, 30);
        rs.AmbientLight = Color.FromBytes(104, 110, 128);
        rs.Fog = true;
        rs.FogColor = Color.FromBytes(36, 41, 54);
        rs.FogDensity = 0.035f;

        var key = new GameObject("Key Light");
        key.Transform.Rotation = MathUtil.FromEuler(38f, 212f, 0f);
        key.AddComponent<Light>(l => { l.Intensity = 1.1f; l.Color = new Color(1f, 0.97f, 0.92f); });

        // A dark studio floor with faint rings that fade into the fog.
        var floor = new MeshBuilder();
        var inner = Color.FromBytes(54, 58, 66);
        for (int ring = 0; ring < 14; ring++)
        {
            float r0 = 3.4f + ring * 3f;
            var c = ring % 2 == 0 ? inner : Color.FromBytes(48, 52, 60);
            Annulus(floor, 0f, r0, r0 + 3f, 48, c);
        }
        floor.AddDisc(new Vector3(0, -0.001f, 0), Vector3.UnitY, 3.45f, 48, Color.FromBytes(34, 36, 42));
        var f = new GameObject("Floor");
        f.AddComponent<MeshRenderer>(r => { r.Mesh = floor.ToMesh("Floor"); r.Material = new Material(Color.White, "Floor") { Specular = 0.08f }; });
    }

    private static void Platform(GameObject turntable)
    {
        var mb = new MeshBuilder();
        mb.AddCylinder(new Vector3(0, PlatformTop * 0.5f, 0), Vector3.UnitY, 3.2f, PlatformTop, 64, Color.FromBytes(70, 74, 82), Color.FromBytes(96, 100, 110));
        // Radial seams so the turning reads.
        for (int i = 0; i < 12; i++)
        {
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * MathF.PI / 6f);
            mb.AddBox(Vector3.Transform(new Vector3(0, PlatformTop + 0.001f, 2.1f), q), new Vector3(0.02f, 0.002f, 2.0f), Color.FromBytes(80, 84, 94), q);
        }
        turntable.AddComponent<MeshRenderer>(r => { r.Mesh = mb.ToMesh("Platform"); r.Material = new Material(Color.White, "Platform") { Specular = 0.3f }; });

        var glow = new GameObject("PlatformGlow", turntable.Transform);
        var g = new MeshBuilder();
        g.AddCylinder(new Vector3(0, PlatformTop * 0.45f, 0), Vector3.UnitY, 3.23f, 0.025f, 64, Color.White);
        var m = new Material(new Color(0.2f, 0.25f, 0.3f), "PlatformGlow") { EmissionColor = Color.FromBytes(210, 96, 64) };
        m.EnableKeyword(Material.EmissionKeyword);
        glow.AddComponent<MeshRenderer>(r => { r.Mesh = g.ToMesh("PlatformGlow"); r.Material = m; });
    }

    /// <summary>A flat ring in the xz plane facing up.</summary>
    private static void Annulus(MeshBuilder mb, float y, float r0, float r1, int segments, Color c)
    {
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            Vector3 P(float r, float a) => new(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
            CarMeshes.Facing(mb, P(r0, a0), P(r1, a0), P(r1, a1), P(r0, a1), Vector3.UnitY, c);
        }
    }

}

/// <summary>Keeps the garage's labels, swatches and highlights in step with the car shown, and routes the livery swatches to it.</summary>
public sealed class GarageController : Component
{
    public CarSelection? Selection;
    public GameObject[] Previews = Array.Empty<GameObject>();
    public CarSetup[] Setups = Array.Empty<CarSetup>();
    public Button[] CarButtons = Array.Empty<Button>();
    public Button[] LiveryButtons = Array.Empty<Button>();
    public Label? CarName, CarFigures, LiveryName, LiveryHint;
    /// <summary>Other places that name the car chosen (the main screen, the practice tab).</summary>
    public Label[] CarLabels = Array.Empty<Label>();
    /// <summary>Buys the car or livery on show when it is for sale; the price line says what it costs or lacks.</summary>
    public Button? BuyButton;
    public Label? PriceText;
    /// <summary>The garage screen: once it is left with something on show that is not the player's, the choice goes back to what last was.</summary>
    public GameObject? Screen;
    public Coins.CoinRules Rules = Coins.CoinRules.Game;
    private int ownedCar = -1;
    private readonly Dictionary<int, int> ownedLivery = new();
    private (int car, int livery, int balance, string owned) lockShown = (-2, -2, -1, "");
    private int shownCar = -1;
    private Material? shownLivery;

    /// <summary>The preview on show (index into <see cref="Previews"/>), or −1.</summary>
    public int ShownCar
    {
        get { for (int i = 0; i < Previews.Length; i++) if (Previews[i].ActiveSelf) return i; return -1; }
    }

    /// <summary>The livery component of the preview on show.</summary>
    public LiverySelect? ShownLivery => ShownCar is int i and >= 0 ? Previews[i].GetComponentInChildren<LiverySelect>() : null;

    public override void Start()
    {
        // Coming back from the track, show the car still chosen rather than the first one.
        if (Selection == null) return;
        if (CarSelection.CarModel == 2) Selection.KestrelRSR();
        else if (CarSelection.CarModel == 3) Selection.VireoGT3Evo();
        else if (CarSelection.CarModel == 4) Selection.Corvane460GT();
    }

    /// <summary>Applies livery <paramref name="index"/> (0..4) to the car shown.</summary>
    public void Livery(int index)
    {
        var l = ShownLivery;
        if (l == null) return;
        switch (index)
        {
            case 0: l.L0(); break;
            case 1: l.L1(); break;
            case 2: l.L2(); break;
            case 3: l.L3(); break;
            case 4: l.L4(); break;
        }
    }

    public override void LateUpdate()
    {
        int car = ShownCar;
        var livery = ShownLivery;
        if (car != shownCar)
        {
            shownCar = car;
            shownLivery = null;
            for (int i = 0; i < CarButtons.Length; i++) CarButtons[i].OutlineWidth = i == car ? 2.5f : 0f;
            if (car >= 0 && car < Setups.Length)
            {
                var s = Setups[car];
                if (CarName != null) CarName.Text = MenuShowroom.CarNames[car];
                foreach (var l in CarLabels) l.Text = MenuShowroom.CarNames[car];
                if (CarFigures != null)
                    CarFigures.Text = FormattableString.Invariant($"{s.Engine.MaxPower / 1000f:0} kW   ·   {s.Body.Mass:0} kg   ·   {s.DriveType}");
            }
            if (livery != null)
                for (int i = 0; i < LiveryButtons.Length; i++)
                {
                    bool has = i < livery.Material.Length;
                    LiveryButtons[i].Interactable = has;
                    if (has) LiveryButtons[i].Color = livery.Material[i].Color;
                }
        }
        var current = livery?.Rend?.Material;
        if (livery != null && !ReferenceEquals(current, shownLivery))
        {
            shownLivery = current;
            int index = current == null ? -1 : Array.IndexOf(livery.Material, current);
            for (int i = 0; i < LiveryButtons.Length; i++) LiveryButtons[i].OutlineWidth = i == index ? 3f : 0f;
            string label = index >= 0 && current != null ? LiveryLabel(current.Name, car) : "";
            if (LiveryName != null) LiveryName.Text = label;
            if (LiveryHint != null) LiveryHint.Text = label;
        }
        KeepToWhatIsOwned();
    }

    /// <summary>The car or livery on show that must be bought before it is driven, with its price; null when it is the player's.</summary>
    public (string item, int price)? ForSale
    {
        get
        {
            int car = ShownCar;
            if (car < 0 || car >= MenuShowroom.CarNames.Length) return null;
            string name = MenuShowroom.CarNames[car];
            if (Rules.PriceOfCar(name) is int cp and > 0 && !Coins.Wallet.Owns(Coins.Wallet.CarItem(name))) return (Coins.Wallet.CarItem(name), cp);
            int livery = ShownLiveryIndex;
            if (livery >= 0 && Rules.PriceOfLivery(name, livery) is int lp and > 0 && !Coins.Wallet.Owns(Coins.Wallet.LiveryItem(name, livery)))
                return (Coins.Wallet.LiveryItem(name, livery), lp);
            return null;
        }
    }

    private int ShownLiveryIndex
    {
        get
        {
            var l = ShownLivery;
            return l?.Rend?.Material is Material m ? Array.IndexOf(l.Material, m) : -1;
        }
    }

    /// <summary>The Buy button: spends the coins on what is on show.</summary>
    public void Buy()
    {
        if (ForSale is not var (item, price)) return;
        var why = Coins.Wallet.Buy(item, price);
        if (why != null && PriceText != null) PriceText.Text = "Not bought: " + why;
    }

    private void KeepToWhatIsOwned()
    {
        int car = ShownCar, livery = ShownLiveryIndex, balance = Coins.Wallet.Balance;
        string owned = PlayerPrefs.GetString(Coins.Wallet.OwnedKey);
        var sale = ForSale;
        if (sale == null && car >= 0)
        {
            ownedCar = car;
            if (livery >= 0) ownedLivery[car] = livery;
        }
        // Left with something on show that is not theirs: the choice goes back, so only what is owned is driven.
        // A car named on the command line is driven whatever is owned: automation has no coins to spend.
        if (sale != null && Screen != null && !Screen.ActiveInHierarchy && Session.LaunchOptions.Car != car + 1)
        {
            if (Rules.PriceOfCar(MenuShowroom.CarNames[car]) > 0 && !Coins.Wallet.Owns(Coins.Wallet.CarItem(MenuShowroom.CarNames[car]))) Choose(ownedCar >= 0 ? ownedCar : 0);
            else Livery(ownedLivery.GetValueOrDefault(car, 0));
            return;
        }
        if ((car, livery, balance, owned) == lockShown) return;
        lockShown = (car, livery, balance, owned);
        if (BuyButton != null)
        {
            BuyButton.GameObject.SetActive(sale != null);
            if (sale is var (_, price))
            {
                BuyButton.Interactable = balance >= price;
                if (BuyButton.Label != null) BuyButton.Label.Text = $"Buy for {price:N0}";
            }
        }
        if (PriceText != null)
            PriceText.Text = sale is var (_, p) ? balance >= p ? "Not yours yet: buy it to drive it." : $"{p - balance:N0} more coins to buy it." : "";
    }

    private void Choose(int car)
    {
        if (Selection == null) return;
        switch (car)
        {
            case 1: Selection.KestrelRSR(); break;
            case 2: Selection.VireoGT3Evo(); break;
            case 3: Selection.Corvane460GT(); break;
            default: Selection.Sabre650GT3(); break;
        }
    }

    private string LiveryLabel(string materialName, int car)
    {
        // Livery materials are named "<car> <livery>".
        string prefix = car >= 0 && car < MenuShowroom.CarNames.Length ? MenuShowroom.CarNames[car] + " " : "";
        return materialName.StartsWith(prefix, StringComparison.Ordinal) ? materialName[prefix.Length..] : materialName;
    }
}
