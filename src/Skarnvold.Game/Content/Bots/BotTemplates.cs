/*
 * Describes the four kinds of bot as data and turns them into templates for online, offline,
 * ambient and ragdoll use. Register files the builders under resource paths, and each build step
 * reads its kind back from the last part of the path with KindOf. Steps and AmbientSteps list what
 * goes onto the root and which earlier steps each one needs, the body before what hangs on it and
 * the brain after the agent. A ragdoll repeats the body, extras and skin list of its bot, so the
 * two look alike. Clips and skins are shared by all bots of a kind across worlds, so they must not
 * be changed for a single bot.
 */
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Bots;
using Skarnvold.Game.Content.Characters;
using Skarnvold.Game.Content.Guns;
using Skarnvold.Game.Content.Ragdolls;
using Skarnvold.Game.Weapons;
using Skarnvold.Game.Weapons.Sync;

namespace Skarnvold.Game.Content.Bots;

/// <summary>
/// The bot templates: two zombies that strike and two soldiers that shoot, each with its clips,
/// sounds, skins, agent values and a ragdoll of its own look. Online maps draw from
/// <see cref="OnlineFolder"/>; offline rooms from the folders under "WaveAI/" that "AIAllowed" names.
/// </summary>
public static class BotTemplates
{
    /// <summary>
    /// OnlinePaths joins this with the kind names, giving "Bots/Walker" and so on. OnlinePool loads
    /// those paths and leaves out any that yields no ObjectTemplate.
    /// </summary>
    public const string OnlineFolder = "Bots";
    /// <summary>The tag of a bot and of the parts a shot can meet; the players' automatic fire shoots at it.</summary>
    public const string BotTag = "Ai";
    /// <summary>
    /// Register and the brain step both build the ragdoll path from this, for example
    /// "Ragdolls/Bots/Walker".
    /// </summary>
    public const string RagdollFolder = "Ragdolls/Bots";
    /// <summary>
    /// These names are also the last part of template paths, the prefix of clip names, half of the
    /// clip cache key and the case labels in Extras, so they must stay unique and hold no slash.
    /// </summary>
    public const string Walker = "Walker", Runner = "Runner", Rifleman = "Rifleman", Shotgunner = "Shotgunner";

    /// <summary>Offline folders (after "WaveAI/") and the bots each holds.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> OfflineFolders = new Dictionary<string, string[]>
    {
        ["Normal"] = [Walker, Rifleman],
        ["Zombies"] = [Walker, Runner],
        ["Soldiers"] = [Rifleman, Shotgunner],
    };

    /// <summary>What makes one kind of bot.</summary>
    public sealed record BotKind(string Name, HumanoidLook Look)
    {
        /// <summary>
        /// Decides more than the weapon: it also picks the soldier clips and skins, sets usesGuns
        /// on the brain and keeps the kind out of the ambient set.
        /// </summary>
        public bool Guns { get; init; }
        /// <summary>
        /// Looked up in GunTable by AttachGun, and only when Guns is true; zombies leave it null.
        /// </summary>
        public string? Gun { get; init; }
        /// <summary>
        /// Only passed on to the brain. ClipSet supplies a run clip either way, so Walker has one
        /// too.
        /// </summary>
        public bool Run { get; init; }
        public bool Patrols { get; init; }
        public float Health { get; init; } = 100f;
        /// <summary>Agent stopping distance: the reach of a blow or of the gun.</summary>
        public float Reach { get; init; }
        /// <summary>
        /// Also the base of the walk clips' speeds: ClipSet multiplies it by each walk's factor.
        /// </summary>
        public float AgentSpeed { get; init; } = 1.5f;
        public float AngularSpeed { get; init; } = 360f;
        public float Acceleration { get; init; } = 8f;
        public float RunSpeed { get; init; } = 5f;
        public float DistanceToWalk { get; init; } = 10f;
        public int PatrolRadius { get; init; } = 8;
        public float AggroDistance { get; init; } = 20f;
        public float MinDamage { get; init; } = 3f;
        public float MaxDamage { get; init; } = 10f;
        /// <summary>
        /// Counts rounds for the brain only; the kicks in SoldierAim are fixed in the clip and do
        /// not follow it.
        /// </summary>
        public int BulletsPerSpree { get; init; } = 3;
        /// <summary>Pellets per shotgun round of the bot's gun (players' shotguns fire more).</summary>
        public int Pellets { get; init; } = 2;
        /// <summary>Degrees of spread of each round, so sprees at range do not all land.</summary>
        public float AimError { get; init; } = 2.5f;
        public float SoundVolume { get; init; } = 0.8f;
        /// <summary>
        /// Must be 0 or 1: AddBrain takes 1 minus this for the second sound, so a 2 would ask for
        /// "Bot/Aggro/-1".
        /// </summary>
        public int AggroVariant { get; init; }
    }

    /// <summary>
    /// An entry here gets its online path and ragdoll without further work, and an ambient path if
    /// it has no gun. A place in OfflineFolders and a case in Extras have to be added by hand.
    /// </summary>
    public static readonly BotKind[] Kinds =
    [
        new(Walker, new HumanoidLook { Skin = new(0.55f, 0.66f, 0.5f), Shirt = new(0.48f, 0.46f, 0.42f), Pants = new(0.3f, 0.3f, 0.36f), Hat = null, ClothTexture = CharacterPatterns.Rags })
        {
            Reach = 1.6f, AgentSpeed = 1.3f, AngularSpeed = 240f, Health = 100f, MinDamage = 4f, MaxDamage = 10f, PatrolRadius = 6, AggroDistance = 25f,
        },
        new(Runner, new HumanoidLook { Skin = new(0.62f, 0.6f, 0.45f), Shirt = new(0.38f, 0.2f, 0.18f), Pants = new(0.2f, 0.22f, 0.26f), Hat = null, ClothTexture = CharacterPatterns.Rags, Height = 1.7f })
        {
            // What is not set falls back to the record's defaults, here an AggroDistance of 20 and
            // a PatrolRadius of 8.
            Reach = 1.5f, AgentSpeed = 1.8f, AngularSpeed = 360f, Acceleration = 14f, Run = true, RunSpeed = 4.6f, DistanceToWalk = 3f, Health = 70f, MinDamage = 3f, MaxDamage = 7f, AggroVariant = 1,
        },
        new(Rifleman, new HumanoidLook { Shirt = new(0.36f, 0.38f, 0.28f), Pants = new(0.3f, 0.3f, 0.24f), Hat = new(0.25f, 0.27f, 0.2f), ClothTexture = CharacterPatterns.Camouflage, Skin = new(0.8f, 0.62f, 0.5f) })
        {
            Guns = true, Gun = "Rifle", Reach = 18f, AgentSpeed = 1.6f, AngularSpeed = 300f, Run = true, RunSpeed = 3.8f, DistanceToWalk = 24f, Patrols = true, AggroDistance = 35f, PatrolRadius = 10, BulletsPerSpree = 3, AimError = 2.5f,
        },
        new(Shotgunner, new HumanoidLook { Shirt = new(0.22f, 0.24f, 0.3f), Pants = new(0.18f, 0.19f, 0.22f), Hat = new(0.1f, 0.1f, 0.12f), ClothTexture = CharacterPatterns.Weave, Skin = new(0.6f, 0.45f, 0.34f), Height = 1.85f })
        {
            Guns = true, Gun = "Shotgun", Reach = 8f, AgentSpeed = 1.7f, AngularSpeed = 300f, Run = true, RunSpeed = 4.2f, DistanceToWalk = 14f, Health = 120f, BulletsPerSpree = 2, Pellets = 2, AimError = 3f, AggroVariant = 1,
        },
    ];

    /// <summary>
    /// Exact, case-sensitive match. An unknown name throws from First, so each name in
    /// OfflineFolders must also stand in Kinds.
    /// </summary>
    public static BotKind Kind(string name) => Kinds.First(k => k.Name == name);

    /// <summary>Resource paths of the online bots, the pool of every map.</summary>
    public static IEnumerable<string> OnlinePaths => Kinds.Select(k => OnlineFolder + "/" + k.Name);

    /// <summary>The online pool of a map scene.</summary>
    public static List<ObjectTemplate> OnlinePool(World world)
        => OnlinePaths.Select(p => world.Resources.Load(p)).OfType<ObjectTemplate>().ToList();

    /// <summary>
    /// Needs to run for each world before its bots are loaded, since templates belong to the
    /// world's resources.
    /// </summary>
    public static void Register(World world)
    {
        var resources = world.Resources;
        foreach (var kind in Kinds)
        {
            var k = kind;
            // Ragdolls go in before the bots because the brain step loads them by path while a bot
            // is being built.
            resources.RegisterTemplate(RagdollFolder + "/" + k.Name, root => BuildRagdoll(root, k));
        }
        // Ten paths in all: four online and two for each of the three offline folders.
        // OfflineBotRoot is joined without a separator, so it has to end in its own slash.
        var paths = OnlinePaths.Concat(OfflineFolders.SelectMany(f => f.Value.Select(n => Match.RoomMultiplayerMenu.OfflineBotRoot + f.Key + "/" + n)));
        CharacterAssembly.Register(world, paths, Steps);
        // Ambient paths get their own, shorter step list, with no hit shapes, gun or label.
        CharacterAssembly.Register(world, AmbientPaths, AmbientSteps);
    }

    /// <summary>Ambient zombies of scenes played outside a room.</summary>
    public const string AmbientFolder = "Ambient";

    /// <summary>
    /// Gives "Ambient/Walker" and "Ambient/Runner"; kinds with guns are left out because
    /// AmbientSteps has no gun step.
    /// </summary>
    public static IEnumerable<string> AmbientPaths => Kinds.Where(k => !k.Guns).Select(k => AmbientFolder + "/" + k.Name);

    /// <summary>The kind a bot template's path names (its last part).</summary>
    public static BotKind KindOf(string path) => Kind(path[(path.LastIndexOf('/') + 1)..]);

    // ------------------------------------------------------------------ the bot

    public const string BodyStep = "bot body", HitShapesStep = "bot hit shapes", GunStep = "bot gun", AgentStep = "bot agent", BrainStep = "bot brain", SkinStep = "bot skin", LabelStep = "bot label";

    /// <summary>A bot's character, in build order.</summary>
    public static IReadOnlyList<CharacterStep> Steps =>
    [
        new(BodyStep, [], b => BuildBody(b.Root, KindOf(b.Path))),
        new(HitShapesStep, [BodyStep], b => { if (b.Need<Animation>(BodyStep, out _)) AddHitShapes(Bones(b.Root)); }),
        new(GunStep, [BodyStep], b =>
        {
            var kind = KindOf(b.Path);
            // For a zombie the test stops at Guns, so the hand is not asked for.
            if (kind.Guns && b.Need(BodyStep, HumanoidBuilder.HandR, out var hand)) AttachGun(b.Root, hand, kind);
        }),
        new(AgentStep, [], b => AddAgent(b.Root, KindOf(b.Path))),
        new(BrainStep, [BodyStep, GunStep, AgentStep], b =>
        {
            // Without the body's Animation no brain is added. The ragdoll may load as null, which
            // AddBrain accepts and passes on.
            if (b.Need<Animation>(BodyStep, out var animation))
                AddBrain(b.Root, animation, KindOf(b.Path), b.World.Resources.Load(RagdollFolder + "/" + KindOf(b.Path).Name));
        }),
        new(SkinStep, [BodyStep], b => AddSkin(b.Root, Bones(b.Root), KindOf(b.Path), ragdoll: false)),
        new(LabelStep, [], b => BotLabel.Attach(b.Root)),
    ];

    /// <summary>An ambient zombie: the bot's body, agent and skin with the wandering brain.</summary>
    public static IReadOnlyList<CharacterStep> AmbientSteps =>
    [
        new(BodyStep, [], b => BuildBody(b.Root, KindOf(b.Path))),
        new(AgentStep, [], b => AddAgent(b.Root, KindOf(b.Path))),
        new(BrainStep, [BodyStep, AgentStep], b =>
        {
            if (b.Need<Animation>(BodyStep, out var animation)) AddAmbientBrain(b.Root, animation, KindOf(b.Path));
        }),
        new(SkinStep, [BodyStep], b => AddSkin(b.Root, Bones(b.Root), KindOf(b.Path), ragdoll: false)),
    ];

    /// <summary>
    /// Fills AI, not MultiplayerAi, from the same ClipSet. Health, damage, ragdoll and hit sound
    /// are not set here.
    /// </summary>
    private static void AddAmbientBrain(GameObject root, Animation animation, BotKind kind)
    {
        var world = root.World;
        var ai = root.AddComponent<AI>();
        ai.animation = animation;
        ai.run = kind.Run;
        ai.distanceToNextPatrolPoint = kind.PatrolRadius;
        var (clips, walks, attacks) = ClipSet(kind);
        ai.clips = clips;
        ai.walkClips = walks;
        ai.attackClips = attacks;
        // First throws if the name is missing, so both branches of ClipSet must keep a clip called
        // RunClipName.
        var run = clips.First(c => c.name == MultiplayerAi.RunClipName);
        // This brain takes its run as a WalkClip, so the clip is wrapped again with RunSpeed as
        // its speed.
        ai.runClips = [new WalkClip { name = run.name, animationClip = run.animationClip, wrapMode = run.wrapMode, walkSpeed = kind.RunSpeed }];
        ai.aggroSounds = [Sound(world, "Bot/Aggro/" + kind.AggroVariant)];
        ai.attackSounds = [Sound(world, "Bot/Attack/0")];
    }

    /// <summary>
    /// Maps names to transforms, parent before children. It walks the whole tree, so attached parts
    /// are listed too; when a name occurs twice, TryAdd keeps the first one met.
    /// </summary>
    private static IReadOnlyDictionary<string, Transform> Bones(GameObject root)
    {
        var bones = new Dictionary<string, Transform>();
        void Walk(Transform t)
        {
            bones.TryAdd(t.Name, t);
            foreach (var c in t.Children) Walk(c);
        }
        Walk(root.Transform);
        return bones;
    }

    private static void BuildBody(GameObject root, BotKind kind)
    {
        // Set before Extras runs, because Part copies the root's layer onto each piece it makes.
        root.Layer = MultiplayerAi.BotLayer;
        root.Tag = BotTag;
        // No built-in clips: the brain gets the kind's own set from ClipSet.
        var body = HumanoidBuilder.Build(root, kind.Look, withClips: false);
        // Extras are measured for a body 1.8 tall. Runner at 1.7 gets k = 0.944 and Shotgunner at
        // 1.85 gets 1.028, so wounds and vests keep their fit.
        float k = kind.Look.Height / 1.8f;
        Extras(body, kind, k);
    }

    private static void Extras(Humanoid h, BotKind kind, float k) => Extras(h.Root, h.Bones, kind, k);

    private static void Extras(GameObject root, IReadOnlyDictionary<string, Transform> bones, BotKind kind, float k)
    {
        // Looks only; a kind with no case simply gets no extra parts. BuildRagdoll comes through
        // here as well, so a body keeps its vest or wound.
        switch (kind.Name)
        {
            case Walker:
                Part(root, bones, HumanoidBuilder.Chest, "Wound", PrimitiveType.Cube, new(0.07f, 0.12f, 0.112f), new(0.12f, 0.09f, 0.01f), new(0.45f, 0.05f, 0.04f), k);
                break;
            case Runner:
                Part(root, bones, HumanoidBuilder.Chest, "Wound", PrimitiveType.Cube, new(-0.08f, 0.05f, 0.112f), new(0.1f, 0.14f, 0.01f), new(0.4f, 0.04f, 0.03f), k);
                Part(root, bones, HumanoidBuilder.Head, "Jaw", PrimitiveType.Cube, new(0f, 0.02f, 0.1f), new(0.12f, 0.04f, 0.04f), new(0.3f, 0.08f, 0.06f), k);
                break;
            case Rifleman:
                Part(root, bones, HumanoidBuilder.Chest, "Vest", PrimitiveType.Cube, new(0, 0.08f, 0), new(0.43f, 0.26f, 0.26f), new(0.28f, 0.3f, 0.2f), k);
                break;
            case Shotgunner:
                Part(root, bones, HumanoidBuilder.Head, "Balaclava", PrimitiveType.Sphere, new(0, 0.115f, 0.01f), new(0.235f, 0.27f, 0.245f), new(0.08f, 0.08f, 0.09f), k);
                Part(root, bones, HumanoidBuilder.Chest, "Vest", PrimitiveType.Cube, new(0, 0.08f, 0), new(0.43f, 0.26f, 0.26f), new(0.12f, 0.12f, 0.14f), k);
                break;
        }
    }

    private static void Part(GameObject root, IReadOnlyDictionary<string, Transform> bones, string bone, string name, PrimitiveType type, Vector3 center, Vector3 size, Color c, float k)
    {
        var go = new GameObject(root.World, name) { Layer = root.Layer };
        // A child of the bone, so the piece follows the animation. A bone name missing from the
        // map throws here.
        go.Transform.SetParent(bones[bone], false);
        go.Transform.LocalPosition = center * k;
        go.Transform.LocalScale = size * k;
        MeshRenderer.Create(go, type, new Material(name.ToLowerInvariant(), c));
    }

    /// <summary>
    /// Shapes that bullets meet, on the bones themselves, so a hit names its body part ("Bone.003"
    /// is the head): the head, the trunk from hips to shoulders, and both legs in one box. Few on
    /// purpose: every shape on a moving bone is re-sorted by the physics each step, on every client.
    /// </summary>
    private static void AddHitShapes(IReadOnlyDictionary<string, Transform> h)
    {
        h[HumanoidBuilder.Head].GameObject.Tag = BotTag;
        var head = h[HumanoidBuilder.Head].GameObject.AddComponent<SphereCollider>();
        head.Radius = 0.14f;
        // In the head bone's own space, like the two boxes below, so the shapes move with the
        // bones: the sphere spans y from -0.03 to 0.25.
        head.Center = new Vector3(0f, 0.11f, 0f);
        Box(h, HumanoidBuilder.Spine, new(0f, 0.2f, 0f), new(0.44f, 0.62f, 0.26f));
        // Hangs from the hips, from 0.06 to 0.98 below them, and not from the thighs, so the legs
        // swing inside a box that does not swing with them.
        Box(h, HumanoidBuilder.Hips, new(0f, -0.52f, 0f), new(0.38f, 0.92f, 0.26f));
    }

    private static void Box(IReadOnlyDictionary<string, Transform> h, string bone, Vector3 center, Vector3 size)
    {
        h[bone].GameObject.Tag = BotTag;
        var box = h[bone].GameObject.AddComponent<BoxCollider>();
        box.Center = center;
        box.Size = size;
    }

    /// <summary>The gun in the right hand with its replay, fed by a hidden first-person gun of the same kind.</summary>
    private static WeaponSync? AttachGun(GameObject root, Transform hand, BotKind kind)
    {
        var world = root.World;
        var g = GunTable.ForName(kind.Gun ?? "");
        if (g is null)
        {
            // Logged and not thrown, so a wrong gun name costs the bot its gun but the template
            // still builds.
            world.Log.Error($"bot \"{kind.Name}\": no gun \"{kind.Gun}\" in the gun table; it carries none");
            return null;
        }
        var twin = new GameObject(world, g.weaponName) { Layer = root.Layer };
        twin.Transform.SetParent(hand, false);
        // Worked out from the same GunHoldR pose that the soldier clips key on the right arm, so a
        // change to the hold carries over to the gun's angle.
        twin.Transform.LocalRotation = HumanoidClips.HandToBody(HumanoidClips.GunHoldR);
        GunModels.BuildThirdPerson(twin, g);
        var sync = WeaponSyncSetup.AddReplay(twin, g);

        // Only its settings are read: kind, rounds, sound. It never wakes.
        var data = new GameObject(world, "GunSettings");
        data.Transform.SetParent(root.Transform, false);
        // Switched off before BuildFirstPerson adds anything, so the gun's components are never
        // put on an active object.
        data.SetActive(false);
        var w = GunTemplates.BuildFirstPerson(data, g);
        // This and the pellet count are written for either gun, on a settings object made for this
        // bot alone, so the players' guns keep their own values.
        w.machineGun.AimErrorAngle = kind.AimError;
        w.ShotGun.fractions = kind.Pellets;
        // The link that lets the visible gun read those settings; without it the replay has no
        // first-person weapon to go by.
        sync.firstPersonWeapon = w;
        return sync;
    }

    private static void AddAgent(GameObject root, BotKind kind)
    {
        var agent = root.AddComponent<NavMeshAgent>();
        agent.Speed = kind.AgentSpeed;
        agent.AngularSpeed = kind.AngularSpeed;
        agent.Acceleration = kind.Acceleration;
        // The agent halts this far from its destination, so Rifleman stops 18 away while Walker
        // closes to 1.6.
        agent.StoppingDistance = kind.Reach;
        agent.Radius = 0.35f;
        agent.Height = kind.Look.Height;
    }

    private static MultiplayerAi AddBrain(GameObject root, Animation animation, BotKind kind, ObjectTemplate? ragdoll)
    {
        var world = root.World;
        var ai = root.AddComponent<MultiplayerAi>();
        ai.patrols = kind.Patrols;
        ai.usesGuns = kind.Guns;
        ai.health = kind.Health;
        ai.ragdoll = ragdoll;
        ai.MinDamage = kind.MinDamage;
        ai.MaxDamage = kind.MaxDamage;
        ai.run = kind.Run;
        ai.runSpeed = kind.RunSpeed;
        ai.distanceToWalk = kind.DistanceToWalk;
        ai.distanceToNextPatrolPoint = kind.PatrolRadius;
        ai.animation = animation;
        ai.soundVolume = kind.SoundVolume;
        ai.aggroSoundDistance = kind.AggroDistance;
        ai.bulletsPerSpree = kind.BulletsPerSpree;
        ai.hitReactSound = Sound(world, "Bot/React");
        // The kind's own sound comes first and the other second: variant 0 gives 0, 1 and variant
        // 1 gives 1, 0.
        ai.aggroSounds = [Sound(world, "Bot/Aggro/" + kind.AggroVariant), Sound(world, "Bot/Aggro/" + (1 - kind.AggroVariant))];
        ai.attackSounds = [Sound(world, "Bot/Attack/0"), Sound(world, "Bot/Attack/1")];

        (ai.clips, ai.walkClips, ai.attackClips) = ClipSet(kind);
        return ai;
    }

    /// <summary>
    /// Keyed by kind and clip name, not by length: two clips of a kind under one name would both
    /// get whichever was made first. Concurrent, so worlds on different threads can share it; if
    /// two race, GetOrAdd still keeps one clip.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string, string), AnimationClip> ClipCache = new();

    // Clips are plain key data: every bot of a kind, in every world, shares one copy of each.
    private static AnimationClip Cached(BotKind kind, string name, Func<string, AnimationClip> make)
        => ClipCache.GetOrAdd((kind.Name, name), _ => make(kind.Name + "_" + name));

    /// <summary>The named clips, walk clips and attack clips of a kind (the walk draw never takes the last walk entry).</summary>
    public static (List<Clip> Clips, List<WalkClip> Walks, List<AttackClip> Attacks) ClipSet(BotKind kind)
    {
        AnimationClip C(string name, Func<string, AnimationClip> make) => Cached(kind, name, make);
        // Speed and clip length are chosen together so the feet roughly match the ground.
        // Rifleman's Stride moves at 1.6 × 1.15 = 1.84 with a 0.95 s cycle, against 1.6 with 1.1 s
        // for Walk, about the same distance per cycle.
        WalkClip Walk(string name, float speedFactor, Func<string, AnimationClip> make)
            => new() { name = kind.Name + "_" + name, animationClip = C(name, make), walkSpeed = kind.AgentSpeed * speedFactor, wrapMode = WrapMode.Loop };
        // Soldiers get a reload and one aim clip; zombies get no reload and two swipes. The lists
        // are new on each call, though the animation clips inside come from the cache.
        if (kind.Guns)
            return (
            [
                new Clip { name = MultiplayerAi.RunClipName, animationClip = C("Run", BotAnimations.SoldierRun), wrapMode = WrapMode.Loop },
                new Clip { name = MultiplayerAi.ReloadClipName, animationClip = C("Reload", n => BotAnimations.SoldierReload(n, 1.4f)), wrapMode = WrapMode.Once },
                new Clip { name = MultiplayerAi.ReactClipName, animationClip = C("React", n => BotAnimations.Flinch(n, 0.5f, gun: true)), wrapMode = WrapMode.Once },
            ],
            [
                Walk("Walk", 1f, n => BotAnimations.SoldierWalk(n, 1.1f)),
                Walk("Stride", 1.15f, n => BotAnimations.SoldierWalk(n, 0.95f)),
                Walk("Patrol", 0.7f, n => BotAnimations.SoldierWalk(n, 1.4f)),
            ],
            [
                new AttackClip { name = kind.Name + "_Aim", animationClip = C("Aim", n => BotAnimations.SoldierAim(n, 0.9f)), secondsToDoAttack = 0.45f, wrapMode = WrapMode.ClampForever },
            ]);
        // Wind-ups land inside each clip, before its end.
        return (
        [
            new Clip { name = MultiplayerAi.RunClipName, animationClip = C("Run", BotAnimations.ZombieRun), wrapMode = WrapMode.Loop },
            new Clip { name = MultiplayerAi.ReactClipName, animationClip = C("React", n => BotAnimations.Flinch(n, 0.6f, gun: false)), wrapMode = WrapMode.Once },
        ],
        [
            Walk("Shamble", 1f, n => BotAnimations.ZombieWalk(n, 1.4f, 0f)),
            Walk("Limp", 0.85f, n => BotAnimations.ZombieWalk(n, 1.6f, 0.7f)),
            Walk("Drag", 0.6f, n => BotAnimations.ZombieWalk(n, 2f, 1f)),
        ],
        [
            new AttackClip { name = kind.Name + "_SwipeLeft", animationClip = C("SwipeLeft", n => BotAnimations.ZombieSwipe(n, 0.9f, leftFirst: true)), secondsToDoAttack = 0.4f, wrapMode = WrapMode.Once },
            new AttackClip { name = kind.Name + "_SwipeRight", animationClip = C("SwipeRight", n => BotAnimations.ZombieSwipe(n, 1.0f, leftFirst: false)), secondsToDoAttack = 0.45f, wrapMode = WrapMode.Once },
        ]);
    }

    /// <summary>
    /// Prefers the world's loaded sound. Failing that, it synthesises the whole set, with seed 1 if
    /// the world has none, and takes one clip from it.
    /// </summary>
    private static AudioClip Sound(World world, string path)
        => world.Resources.Load<AudioClip>("Sounds/" + path) ?? SoundSynth.CreateAll(world.Options.Seed ?? 1)[path];

    // ------------------------------------------------------------------ skins

    /// <summary>Skins per kind: zombies rot in three ways, soldiers wear three patterns.</summary>
    private static void AddSkin(GameObject root, IReadOnlyDictionary<string, Transform> h, BotKind kind, bool ragdoll)
    {
        var skin = root.AddComponent<randomTexture>();
        // Makes randomTexture.Start return without drawing a skin, so a ragdoll waits to be given
        // its index.
        skin.isRagdoll = ragdoll;
        skin.headMesh = Mesh(h, HumanoidBuilder.Head);
        skin.bodyMesh = Mesh(h, HumanoidBuilder.Chest);
        // The "hands" texture goes on the forearms, "body" on the chest and "legs" on the thighs;
        // the other limb meshes are not touched.
        skin.hand01Mesh = Mesh(h, HumanoidBuilder.ForearmL);
        skin.hand02Mesh = Mesh(h, HumanoidBuilder.ForearmR);
        skin.leg01Mesh = Mesh(h, HumanoidBuilder.ThighL);
        skin.leg02Mesh = Mesh(h, HumanoidBuilder.ThighR);
        // The same list for a bot and its ragdoll, so one index means the same skin on both.
        skin.possibleTextures = BotSkins.For(kind.Guns);
    }

    /// <summary>
    /// Relies on the body naming each mesh child after its bone plus "_mesh". A missing child or
    /// renderer gives null, which randomTexture skips, but a missing bone throws.
    /// </summary>
    private static MeshRenderer? Mesh(IReadOnlyDictionary<string, Transform> h, string bone)
        => h[bone].Find(bone + "_mesh")?.GameObject.GetComponent<MeshRenderer>();

    // ------------------------------------------------------------------ the ragdoll

    private static void BuildRagdoll(GameObject root, BotKind kind)
    {
        var body = HumanoidBuilder.Build(root, kind.Look, withClips: false);
        // Same scale as in BuildBody, so the extras sit where they did on the living bot.
        Extras(body, kind, kind.Look.Height / 1.8f);
        root.AddComponent<RagdollBody>();
        AddSkin(root, body.Bones, kind, ragdoll: true);
        root.AddComponent<Corpse>();
    }
}
