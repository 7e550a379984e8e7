using Skarnvold.Engine;

namespace Skarnvold.Game.Weapons;

/// <summary>
/// The four-line screen crosshair: opens while firing or walking and closes smoothly; a
/// single-fire gun makes it jump open on each shot. Sizes are in reference pixels of a
/// 550-pixel-wide screen, scaled to the real width.
/// </summary>
public sealed class WeaponCrosshair : Component
{
    public const float ReferenceWidth = 550f;

    public Texture2D? crosshairTexture;
    public float length = 15f;
    public float width = 1f;
    public bool dynamicCrosshair = true;
    public float crosshairResponce = 60f;
    public float defaultDistance = 40f;
    public float smooth = 0.3f;
    public bool crosshair = true;
    public GUIStyle? lineStyle;
    public float distance;
    public float currentDistance;
    public IWeaponMotor? motor;
    public WeaponManager? weaponManager;
    public WeaponScript? weaponScript;

    private GameObject? _root;
    private Skarnvold.Net.NetView? _view;

    /// <summary>Another player's copy carries a crosshair too; it must neither draw on this screen nor read this client's trigger.</summary>
    private bool IsLocal => _view is null || !_view || _view.IsMine;

    /// <summary>The rack's selected firearm; without a rack, the one active firearm under the root.</summary>
    internal static WeaponScript? SelectedOf(WeaponManager? rack, GameObject? root)
        => rack ? rack!.SelectedWeapon : root?.GetComponentInChildren<WeaponScript>();

    protected override void Awake()
    {
        lineStyle = new GUIStyle("crosshair line") { Background = crosshairTexture, BackgroundColor = crosshairTexture is null ? Color.White : null };
        var root = Transform.Root.GameObject;
        motor = PlayerRigLinks.Motor(root);
        weaponManager = root.GetComponentInChildren<WeaponManager>(true);
        _root = root;
        _view = root.GetComponent<Skarnvold.Net.NetView>();
        distance = defaultDistance;
    }

    protected override void Update()
    {
        if (!IsLocal) return;
        // Between guns the last firearm stays.
        if (SelectedOf(weaponManager, _root) is { } selected) weaponScript = selected;
        if (Time.TimeScale < 0.01f) return;

        if (!dynamicCrosshair) distance = defaultDistance;
        else
        {
            bool pressed = Input.GetMouseButtonDown(0);
            var ws = weaponScript;
            float target = defaultDistance;
            bool jumped = false;
            if (ws is not null && (pressed || ws.fire))
            {
                if (ws.singleFire)
                {
                    if (pressed && ws.canFire && !ws.isReload && !ws.noBullets)
                    {
                        if (distance < 4f * crosshairResponce)
                        {
                            distance += crosshairResponce;
                            jumped = true;
                        }
                    }
                }
                else
                {
                    target = ws.fire && !ws.noBullets ? 2f * crosshairResponce : defaultDistance;
                }
            }
            else
            {
                target = motor is { Walking: true } ? crosshairResponce + 2f * motor.Velocity.Length() : defaultDistance;
            }
            if (!jumped)
            {
                currentDistance = target;
                distance += (target - distance) * Math.Clamp(Time.DeltaTime / smooth, 0f, 1f);
            }
        }
        if (weaponScript is not null) crosshair = !weaponScript.aimed;
    }

    protected override void OnGUI()
    {
        if (!IsLocal) return;
        int sw = Screen.Width, sh = Screen.Height;
        if (distance > sh / 2 || !crosshair) return;
        float k = sw / ReferenceWidth;
        float d = distance * k, l = length * k, w = width * k * 0.6f;
        GUI.Box(new Rect((sw - d) / 2f - l, (sh - w) / 2f, l, w), null, lineStyle);
        GUI.Box(new Rect((sw + d) / 2f, (sh - w) / 2f, l, w), null, lineStyle);
        GUI.Box(new Rect((sw - w) / 2f, (sh - d) / 2f - l, w, l), null, lineStyle);
        GUI.Box(new Rect((sw - w) / 2f, (sh + d) / 2f, w, l), null, lineStyle);
    }
}
