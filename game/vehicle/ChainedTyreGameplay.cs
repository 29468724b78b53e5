using System.Numerics;
using Platform;
using TruckGame.Level;
using TruckGame.State;

namespace TruckGame.Vehicle;

/// <summary>
/// On each truck: the sprays its wheels throw on sand, mud and water, the mud it gathers and washes off, the
/// chained tyres bought in the garage, and the wheel it loses on a hard landing. Also carries the truck's winch
/// and tow points.
/// </summary>
public sealed partial class ChainedTyreGameplay : Component
{
    /// <summary>Throttle beyond this, either way, makes the wheels throw spray (and mud stick).</summary>
    public const float SprayThrottle = 0.5f;
    /// <summary>The wheel that comes off is one of the first this many, never the rear right.</summary>
    public const int BreakableWheels = 3;
    /// <summary>Share of the truck's speed a spray particle starts with.</summary>
    const float SprayInheritance = 0.6f;

    public GameObject[] chaintyres = Array.Empty<GameObject>();
    public GameObject[] Tyres = Array.Empty<GameObject>();
    public GameObject[] mudmeshtyres = Array.Empty<GameObject>();
    /// <summary>Makes a loose wheel; its first child is a chain mesh.</summary>
    public Func<GameObject>? Tyreobject;
    /// <summary>What a loose wheel is called while it waits, parked, for the truck to lose a wheel.</summary>
    public const string SpareName = "Spare Wheel";
    public ParticleSystem[] dirtparticles = Array.Empty<ParticleSystem>();
    public ParticleSystem[] sandparticles = Array.Empty<ParticleSystem>();
    /// <summary>Holders whose first child carries a water-spray emitter.</summary>
    public GameObject[] waterparticles = Array.Empty<GameObject>();
    public Transform? winchtarget;
    public Transform? toetarget;
    /// <summary>The body's decal layer: its texture is the "_DecalTex" slot (see <see cref="SetDecalTexture"/>).</summary>
    public Material? decalmaterial;
    public Material[] othermaterials = Array.Empty<Material>();
    public Texture2D?[] original = Array.Empty<Texture2D?>();
    public Material? tyrematerial;
    public Texture2D? Originaltyretexture;
    public Texture2D? MudbodyTexture;
    public Texture2D? MudtyreTexture;
    public bool tyrebreak;
    public float input;

    readonly Action applyLater, cleanLater;
    ParticleSystem?[] waterEmitters = Array.Empty<ParticleSystem?>();
    Rigidbody? body;
    GameObject? hudObject, trainingObject, groundObject;
    GroundChange? ground;
    /// <summary>The dust step the decal was last given; -1 before any.</summary>
    int dustShown = -1;
    /// <summary>The first loose wheel, made with the truck and parked until a wheel comes off, and its own name.</summary>
    GameObject? spare;
    string spareTakesName = "";

    public ChainedTyreGameplay()
    {
        applyLater = carapplymud;
        cleanLater = carcleanmud;
    }

    protected override void OnCreate()
    {
        // The lines of a lost wheel are made now, not in the crash that first needs one.
        _ = BreakLines.Length;
        body = GetComponent<Rigidbody>();
        FindWaterEmitters();
        cleanmud();
        SetDecalTexture(decalmaterial, null);
        dustShown = -1;
        if (tyrematerial != null) tyrematerial.Texture = Originaltyretexture;
        RestoreOtherMaterials();
        if (ShowsChains()) chaintyresenable(); else chaintyresdisable();
    }

    protected override void OnDisable() => cleanmud();

    // A truck that goes (a fresh one is picked in free roam) takes its unused wheel with it.
    protected override void OnDestroy()
    {
        if (spare != null && !spare.IsDestroyed) GameObject.Destroy(spare);
        spare = null;
    }

    // ---- mud lumps on the tyres, a second after a surface change ----

    // The lumps follow the last change. With the wheels astride two patches the surface can flip every step;
    // stacking a call per flip would flicker the lumps for a second afterwards and pile up pending calls.
    public void applymud() => Later(applyLater, cleanLater);
    public void cleanmud() => Later(cleanLater, applyLater);

    void Later(Action call, Action opposite)
    {
        CancelInvoke(opposite);
        if (!IsInvoking(call)) Invoke(call, 1f);
    }

    public void carapplymud() => SetAll(mudmeshtyres, true);
    public void carcleanmud() => SetAll(mudmeshtyres, false);

    // ---- chained tyres ----

    public void chaintyresenable() { SetAll(chaintyres, true); FitChains(true); }
    public void chaintyresdisable() { SetAll(chaintyres, false); FitChains(false); }

    /// <summary>The wheels know their chains: soft ground reads them, the grip curves never do.</summary>
    void FitChains(bool on)
    {
        foreach (var wheel in GameObject.GetComponentsInChildren<RaycastWheel>()) wheel.Chains = on;
    }

    /// <summary>The player owns chained tyres for the selected truck and has them switched on in the garage.</summary>
    public static bool ShowsChains() =>
        Keys.CarChainedTyre.IsOne(Keys.CurrentCarId.Get()) && Keys.ChainedCarSelected.IsOne;

    // ---- each frame: sprays, mud and wash ----

    protected override void OnUpdate()
    {
        ReadThrottle();
        ShowDust();
        if (MathF.Abs(input) <= SprayThrottle)
        {
            Sprays(sand: false, dirt: false, water: false);
            return;
        }
        var surface = Ground();
        if (surface == null) return;
        switch (surface.groundname)
        {
            case GroundChange.Sand:
                Sprays(sand: true, dirt: false, water: false);
                mudtextureScript.instance?.Dusting(1f);
                break;
            case GroundChange.Mud:
                Sprays(sand: false, dirt: true, water: false);
                MudStep();
                break;
            case GroundChange.Water:
                Sprays(sand: false, dirt: false, water: true);
                WashStep();
                break;
            default:
                Sprays(sand: false, dirt: false, water: false);
                if (surface.groundname == World.LevelNames.Gravel) mudtextureScript.instance?.Dusting(1f);
                else if (surface.groundname == World.LevelNames.Ground) mudtextureScript.instance?.Dusting(mudtextureScript.EarthDustShare);
                break;
        }
    }

    /// <summary>Lays the dust under the mud decal when its step changes; with no dust the decal is the mud's own.</summary>
    void ShowDust()
    {
        int step = mudtextureScript.instance?.DustStep ?? 0;
        if (step == dustShown) return;
        bool first = dustShown < 0;
        dustShown = step;
        // A clean truck keeps the decal slot as the mud left it.
        if (first && step == 0) return;
        SetDecalTexture(decalmaterial, MudTextures.Dusted(DecalTexture(decalmaterial), step));
    }

    void ReadThrottle()
    {
        if (Scenes.ActiveName == SceneNames.NewTuning)
        {
            var training = Tagged(ref trainingObject, Tags.TrainingInput)?.GetComponent<InputManagerTraining>();
            if (training != null) input = training.Acceleration;
            return;
        }
        var hud = Tagged(ref hudObject, Tags.Input)?.GetComponent<InputManager_>();
        if (hud != null) input = hud.Acceleration;
    }

    GroundChange? Ground()
    {
        if (ground != null && groundObject != null && !groundObject.IsDestroyed && groundObject.ActiveInHierarchy
            && groundObject.Tag == Tags.GroundChange)
            return ground;
        groundObject = GameObject.FindWithTag(Tags.GroundChange);
        ground = groundObject?.GetComponent<GroundChange>();
        return ground;
    }

    /// <summary>The object tagged <paramref name="tag"/>, kept between frames while it stays active and tagged.</summary>
    static GameObject? Tagged(ref GameObject? cached, string tag)
    {
        if (cached == null || cached.IsDestroyed || !cached.ActiveInHierarchy || cached.Tag != tag)
            cached = GameObject.FindWithTag(tag);
        return cached;
    }

    void Sprays(bool sand, bool dirt, bool water)
    {
        for (int i = 0; i < sandparticles.Length; i++)
        {
            var ps = sandparticles[i];
            if (ps == null) continue;
            if (sand) { ps.GameObject.SetActive(true); Throw(ps); }
            else ps.Stop();
        }
        for (int i = 0; i < dirtparticles.Length; i++)
        {
            var ps = dirtparticles[i];
            if (ps == null) continue;
            if (dirt) Throw(ps); else ps.Stop();
        }
        for (int i = 0; i < waterEmitters.Length; i++)
        {
            var ps = waterEmitters[i];
            if (ps == null) continue;
            if (water) Throw(ps); else ps.Stop();
        }
    }

    /// <summary>Starts an emitter throwing its spray away from the way the truck is pushing, at the truck's speed.</summary>
    void Throw(ParticleSystem ps)
    {
        var dir = ps.Direction;
        float away = input >= 0f ? -1f : 1f;
        if (MathF.Sign(dir.Z) != away && dir.Z != 0f) ps.Direction = new Vector3(dir.X, dir.Y, -dir.Z);
        ps.InheritVelocity = (body?.Velocity ?? Vector3.Zero) * SprayInheritance;
        ps.Play();
    }

    void MudStep()
    {
        SetAll(mudmeshtyres, true);
        var mud = mudtextureScript.instance;
        if (mud != null)
        {
            mud.NormaltoMud();
            mud.assignTexture();
        }
        SetDecalTexture(decalmaterial, MudTextures.Dusted(MudbodyTexture, mud?.DustStep ?? 0));
        if (tyrematerial != null) tyrematerial.Texture = MudtyreTexture;
        for (int k = 0; k < othermaterials.Length; k++)
            if (othermaterials[k] != null) othermaterials[k].Texture = MudtyreTexture;
    }

    void WashStep()
    {
        var mud = mudtextureScript.instance;
        if (mud != null)
        {
            mud.MudtoNormal();
            mud.DustWash();
            mud.assignTexture();
        }
        SetDecalTexture(decalmaterial, MudTextures.Dusted(MudbodyTexture, mud?.DustStep ?? 0));
        if (tyrematerial != null) tyrematerial.Texture = Originaltyretexture;
        RestoreOtherMaterials();
    }

    void RestoreOtherMaterials()
    {
        for (int k = 0; k < othermaterials.Length; k++)
            if (othermaterials[k] != null && k < original.Length) othermaterials[k].Texture = original[k];
    }

    void FindWaterEmitters()
    {
        waterEmitters = new ParticleSystem?[waterparticles.Length];
        for (int i = 0; i < waterparticles.Length; i++)
        {
            var holder = waterparticles[i];
            if (holder == null || holder.Transform.ChildCount == 0) continue;
            waterEmitters[i] = holder.Transform.GetChild(0).GameObject.GetComponent<ParticleSystem>();
        }
    }

    /// <summary>
    /// The "_DecalTex" slot of a decal material. The decal is a transparent layer over the paint, so a decal
    /// material shows its texture as it is and, without one, draws nothing.
    /// </summary>
    public static void SetDecalTexture(Material? material, Texture2D? texture)
    {
        if (material == null) return;
        material.Texture = texture;
        material.Color = texture == null ? Color.Clear : Color.White;
    }

    /// <summary>What the "_DecalTex" slot holds; null when none.</summary>
    public static Texture2D? DecalTexture(Material? material) =>
        material == null || material.Color.A == 0 ? null : material.Texture;

    // ---- losing a wheel ----

    /// <summary>A hard landing: one of the first three wheels comes off, once until <see cref="tyrebreakreactive"/>.</summary>
    public void Tyre_breaking()
    {
        if (tyrebreak) return;
        tyrebreak = true;
        int count = Math.Min(BreakableWheels, Tyres.Length);
        if (count == 0) return;
        int a = Random.Shared.Next(count);
        var wheel = Tyres[a];
        var chain = a < chaintyres.Length ? chaintyres[a] : null;
        var pose = chain ?? wheel;
        Vector3 at = pose?.Transform.Position ?? Transform.Position;
        Quaternion turn = pose?.Transform.Rotation ?? Transform.Rotation;
        var velocity = body?.GetPointVelocity(at) ?? Vector3.Zero;
        wheel?.SetActive(false);
        ShowLostWheel();
        var loose = TakeSpare(at, turn) ?? MakeLooseWheel(at, turn);
        if (loose != null)
        {
            var looseChain = loose.Transform.ChildCount > 0 ? loose.Transform.GetChild(0).GameObject : null;
            if (ShowsChains())
            {
                chain?.SetActive(false);
                looseChain?.SetActive(true);
            }
            else looseChain?.SetActive(false);
            Launch(loose, velocity, at);
        }
        Log.Info(a < BreakLines.Length ? BreakLines[a] : "tyreno break" + a);
    }

    static readonly string[] BreakLines = Enumerable.Range(0, BreakableWheels).Select(i => "tyreno break" + i).ToArray();

    public void tyrebreakreactive() => tyrebreak = false;

    void ShowLostWheel()
    {
        if (Scenes.ActiveName != SceneNames.NewTuning)
        {
            InputManager_.im?.youlost_txtenable();
            return;
        }
        var training = InputManagerTraining.imt;
        if (training == null) return;
        training.youlost_txtenable();
        // In free roam the wheel-lost panel follows, from which the player picks a fresh truck.
        if (Keys.Tuning.Get() == 0 && Keys.FreeRoam.Get() == 1) training.youlostwheel();
    }

    /// <summary>
    /// Keeps a copy of <see cref="Tyreobject"/> out of sight and out of play, its body built and parked, so the
    /// first wheel lost is brought in rather than made in the middle of a crash. Later ones are made then.
    /// </summary>
    public void ParkSpare(GameObject wheel)
    {
        if (spare != null && !spare.IsDestroyed) GameObject.Destroy(spare);
        spare = wheel;
        spareTakesName = wheel.Name;
        wheel.Name = SpareName;
        var look = wheel.GetComponent<MeshRenderer>();
        if (look != null) look.Enabled = false;
        if (wheel.Transform.ChildCount > 0) wheel.Transform.GetChild(0).GameObject.SetActive(false);
        var rb = wheel.GetComponent<Rigidbody>();
        if (rb != null) rb.Parked = true;
    }

    /// <summary>The parked wheel, placed, shown and in play as a freshly made one would be; null once it is used.</summary>
    GameObject? TakeSpare(Vector3 at, Quaternion turn)
    {
        var wheel = spare;
        spare = null;
        if (wheel == null || wheel.IsDestroyed) return null;
        wheel.Name = spareTakesName;
        wheel.Transform.SetPositionAndRotation(at, turn);
        var look = wheel.GetComponent<MeshRenderer>();
        if (look != null) look.Enabled = true;
        // Its chain is shown or left hidden with the truck's own, below.
        var rb = wheel.GetComponent<Rigidbody>();
        if (rb != null) rb.Parked = false;
        return wheel;
    }

    GameObject? MakeLooseWheel(Vector3 at, Quaternion turn)
    {
        if (Tyreobject == null) return null;
        GameObject loose;
        using (Engine.Current.DeferCreation())
        {
            loose = Tyreobject();
            loose.Transform.SetPositionAndRotation(at, turn);
        }
        return loose;
    }

    /// <summary>The wheel keeps the speed it had on the truck and is flung a little outward.</summary>
    void Launch(GameObject loose, Vector3 velocity, Vector3 at)
    {
        var rb = loose.GetComponent<Rigidbody>();
        if (rb == null) return;
        var outward = at - Transform.Position;
        outward = Vector3.Normalize(outward - Transform.Up * Vector3.Dot(outward, Transform.Up) + Vector3.UnitY * 1e-3f);
        rb.Velocity = velocity + outward * 2f + Vector3.UnitY;
    }

    static void SetAll(GameObject[] objects, bool on)
    {
        for (int i = 0; i < objects.Length; i++) objects[i]?.SetActive(on);
    }
}
