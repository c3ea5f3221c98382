/*
 * Tells the scene component table how the mini game's components are filled from scene data. An
 * entry pairs a type name with its fields, and each field with a setter that writes the value into
 * the component; a Method entry makes a call available by name. Register adds the game's own
 * components, then RegisterMovers adds the moving and sounding objects. AxisMover and
 * SoundObjectType build the entries of types that share a base class, so their field names are
 * written once.
 */
using Pomelin.Engine;
using Pomelin.Engine.Audio;
using Pomelin.Engine.Bundles.Scenes;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.UI.Text;
using Pomelin.Spot;

namespace Pomelin.MiniGame;

/// <summary>The mini game's components, its movers, platforms and sound objects, added to the table of scene components.</summary>
public static class MiniGameSceneComponents
{
    /// <summary>
    /// Taken from the enum's members, None included, so a new SoundKey member becomes a usable
    /// scene name with no change here, and a renamed one changes the name scenes have to use.
    /// </summary>
    private static readonly string[] s_SoundKeys = Enum.GetNames<SoundKey>();
    private static readonly string[] s_BgmKeys = Enum.GetNames<BGMKey>();

    public static void Register()
    {
        // References arrive as a plain Component and pass through SpotFields.As to the type the
        // field needs; fireWorks is a GameObject and is set as it comes. GameStart is registered
        // as a method so that the start button can reach it by name.
        SceneComponentTable.Register(SceneComponentType.Of<MiniGameManager>("miniGameManager")
            .Field<MiniGameManager, Component>("scorer", SceneFieldKind.ComponentReference, (m, c) => m.scorer = SpotFields.As<Scorer>(c))
            .Field<MiniGameManager, Component>("itemController", SceneFieldKind.ComponentReference, (m, c) => m.itemController = SpotFields.As<ItemController>(c))
            .Field<MiniGameManager, Component>("timeKeeper", SceneFieldKind.ComponentReference, (m, c) => m.timeKeeper = SpotFields.As<TimeKeeper>(c))
            .Field<MiniGameManager, Component>("miniGameUIController", SceneFieldKind.ComponentReference,
                (m, c) => m.miniGameUIController = SpotFields.As<MiniGameUIController>(c))
            .Field<MiniGameManager, Component>("ground", SceneFieldKind.ComponentReference, (m, c) => m.ground = SpotFields.As<Ground>(c))
            .Field<MiniGameManager, Component>("uiCamera", SceneFieldKind.ComponentReference, (m, c) => m.uiCamera = SpotFields.As<Camera>(c))
            .Field<MiniGameManager, GameObject>("fireWorks", SceneFieldKind.ObjectReference, (m, o) => m.fireWorks = o)
            .Method<MiniGameManager>("GameStart", m => m.GameStart()));
        SceneComponentTable.Register(SceneComponentType.Of<Scorer>("scorer")
            .Field<Scorer, Component>("scoreBoard", SceneFieldKind.ComponentReference, (s, c) => s.scoreBoard = SpotFields.As<ScoreBoard>(c)));
        SceneComponentTable.Register(SceneComponentType.Of<ScoreBoard>("scoreBoard")
            .Field<ScoreBoard, Component>("scoreNumText", SceneFieldKind.ComponentReference, (b, c) => b.scoreNumText = SpotFields.As<Label>(c)));
        // TimeKeeper.Awake copies timeLimit into the countdown, so the limit has to be set before
        // Awake runs; a later change would not reach the remaining time.
        SceneComponentTable.Register(SceneComponentType.Of<TimeKeeper>("timeKeeper")
            .Field<TimeKeeper, Component>("timeDisplay", SceneFieldKind.ComponentReference, (k, c) => k.timeDisplay = SpotFields.As<TimeDisplay>(c))
            .Field<TimeKeeper, float>("timeLimit", SceneFieldKind.Number, (k, limit) => k.timeLimit = limit));
        SceneComponentTable.Register(SceneComponentType.Of<TimeDisplay>("timeDisplay")
            .Field<TimeDisplay, Component>("timeNumText", SceneFieldKind.ComponentReference, (d, c) => d.timeNumText = SpotFields.As<Label>(c)));
        SceneComponentTable.Register(SceneComponentType.Of<ItemController>("itemController"));
        // soundKey comes as a name and is turned back with Enum.Parse, which throws on a name that
        // is no member. The list given to Choice is drawn from the same enum, so each listed name
        // parses: "ItemGet20" gives SoundKey.ItemGet20.
        SceneComponentTable.Register(SceneComponentType.Of<CollectibleItem>("collectibleItem")
            .Field<CollectibleItem, int>("itemScore", SceneFieldKind.Integer, (i, score) => i.itemScore = score)
            .Choice<CollectibleItem>("soundKey", s_SoundKeys, (i, key) => i.soundKey = Enum.Parse<SoundKey>(key))
            .Field<CollectibleItem, GameObject>("itemObject", SceneFieldKind.ObjectReference, (i, o) => i.itemObject = o)
            .Field<CollectibleItem, Component>("itemEffect", SceneFieldKind.ComponentReference, (i, c) => i.itemEffect = SpotFields.As<ItemEffect>(c))
            .Field<CollectibleItem, bool>("isGoalItem", SceneFieldKind.Bool, (i, goal) => i.isGoalItem = goal));
        SceneComponentTable.Register(SceneComponentType.Of<ItemEffect>("itemEffect")
            .Field<ItemEffect, float>("duration", SceneFieldKind.Number, (e, seconds) => e.duration = seconds));
        SceneComponentTable.Register(SceneComponentType.Of<Ground>("ground"));
        SceneComponentTable.Register(SceneComponentType.Of<MiniGameUIController>("miniGameUIController")
            .Field<MiniGameUIController, GameObject>("startButton", SceneFieldKind.ObjectReference, (u, o) => u.startButton = o)
            .Field<MiniGameUIController, GameObject>("gameEndPopupTemplate", SceneFieldKind.ObjectReference, (u, o) => u.gameEndPopupTemplate = o)
            .Field<MiniGameUIController, GameObject>("titleImage", SceneFieldKind.ObjectReference, (u, o) => u.titleImage = o)
            .Field<MiniGameUIController, GameObject>("respawnPromptText", SceneFieldKind.ObjectReference, (u, o) => u.respawnPromptText = o));
        SceneComponentTable.Register(SceneComponentType.Of<GameEndPopup>("gameEndPopup")
            .Field<GameEndPopup, Component>("scoreNumText", SceneFieldKind.ComponentReference, (p, c) => p.scoreNumText = SpotFields.As<Label>(c))
            .Field<GameEndPopup, Component>("rankText", SceneFieldKind.ComponentReference, (p, c) => p.rankText = SpotFields.As<Label>(c))
            .Field<GameEndPopup, float>("sRankBorder", SceneFieldKind.Number, (p, border) => p.sRankBorder = border)
            .Field<GameEndPopup, float>("aRankBorder", SceneFieldKind.Number, (p, border) => p.aRankBorder = border)
            .Field<GameEndPopup, float>("bRankBorder", SceneFieldKind.Number, (p, border) => p.bRankBorder = border)
            .Field<GameEndPopup, GameObject>("gameSetEffect", SceneFieldKind.ObjectReference, (p, o) => p.gameSetEffect = o)
            .Field<GameEndPopup, GameObject>("gameClearEffect", SceneFieldKind.ObjectReference, (p, o) => p.gameClearEffect = o)
            .Method<GameEndPopup>("Close", p => p.Close()));
        // The keyed clips become Sound and BGM records, each key parsed back to its enum, and
        // replace the whole list. MiniGameSoundManager.Awake builds its dictionaries from these
        // lists, so they must be in place before it; clips set afterwards would not be found by
        // PlaySound or PlayBGM.
        SceneComponentTable.Register(SceneComponentType.Of<MiniGameSoundManager>("miniGameSoundManager")
            .KeyedListField<MiniGameSoundManager, AudioClip>("sounds", s_SoundKeys, SceneFieldKind.Audio,
                (m, sounds) => m.sounds = sounds.Select(s => new MiniGameSoundManager.Sound(Enum.Parse<SoundKey>(s.Key), s.Value)).ToList())
            .KeyedListField<MiniGameSoundManager, AudioClip>("bgms", s_BgmKeys, SceneFieldKind.Audio,
                (m, bgms) => m.bgms = bgms.Select(s => new MiniGameSoundManager.BGM(Enum.Parse<BGMKey>(s.Key), s.Value)).ToList())
            .Field<MiniGameSoundManager, Component>("seAudioSource", SceneFieldKind.ComponentReference, (m, c) => m.seAudioSource = SpotFields.As<AudioSource>(c))
            .Field<MiniGameSoundManager, Component>("bgmAudioSource", SceneFieldKind.ComponentReference, (m, c) => m.bgmAudioSource = SpotFields.As<AudioSource>(c)));
        RegisterMovers();
    }

    private static void RegisterMovers()
    {
        // The two movers read the same settings differently. With Amplitude 2 and CycleTime 4,
        // LinearMovingObject gets speed 2 × 4 / 4 = 2 and goes from 0 to −4 in 2 seconds and then
        // back, while WaveMovingObject swings between −2 and +2. A CycleTime of 0 gives no motion
        // in either.
        SceneComponentTable.Register(AxisMover<LinearMovingObject, LinearMovingObject.MoveParams>("linearMovingObject"));
        SceneComponentTable.Register(AxisMover<WaveMovingObject, WaveMovingObject.MoveParams>("waveMovingObject"));
        // Has an entry of its own: it moves along one axis, chosen by dir, and has no parameters
        // per axis, so AxisMover does not fit. A distance of 6 with a cycleTime of 3 gives 2 units
        // a second; a cycleTime of 0 or less ends its loop at once, and the object stays at its
        // start.
        SceneComponentTable.Register(SceneComponentType.Of<TeleMovingObject>("teleMovingObject")
            .Choice<TeleMovingObject>("dir", Enum.GetNames<TeleMovingObject.moveDir>(), (m, dir) => m.dir = Enum.Parse<TeleMovingObject.moveDir>(dir))
            .Field<TeleMovingObject, float>("distance", SceneFieldKind.Number, (m, v) => m.distance = v)
            .Field<TeleMovingObject, float>("cycleTime", SceneFieldKind.Number, (m, v) => m.cycleTime = v)
            .Field<TeleMovingObject, float>("pauseDuration", SceneFieldKind.Number, (m, v) => m.pauseDuration = v)
            .Field<TeleMovingObject, float>("startDuration", SceneFieldKind.Number, (m, v) => m.startDuration = v));
        SceneComponentTable.Register(SceneComponentType.Of<RideableObject>("rideableObject"));
        SceneComponentTable.Register(SoundObjectType<ColliderSoundObject>("colliderSoundObject"));
        SceneComponentTable.Register(SoundObjectType<TriggerSoundObject>("triggerSoundObject"));
        // With duration 2 and interval 3 the first sound comes after 5 seconds, then one about
        // every 3.
        SceneComponentTable.Register(SceneComponentType.Of<RepeatingSoundPlayer>("repeatingSoundPlayer")
            .Field<RepeatingSoundPlayer, float>("duration", SceneFieldKind.Number, (p, v) => p.duration = v)
            .Field<RepeatingSoundPlayer, float>("interval", SceneFieldKind.Number, (p, v) => p.interval = v));
    }

    // "moveX" … "moveZ" and "moveParamsX.Amplitude" … "moveParamsZ.StartDuration".
    private static SceneComponentType AxisMover<T, TParams>(string name)
        where T : AxisMovingObject<TParams>, new()
        where TParams : AxisMoveParams, new()
    {
        var type = SceneComponentType.Of<T>(name);
        // Each turn has its own axis variable, so the setters made in it keep their letter when
        // they run later, after the loop has ended.
        foreach (var axis in new[] { "X", "Y", "Z" })
        {
            // The three switches go in by ref, so moveX, moveY and moveZ must stay fields: an
            // ordinary property cannot be passed that way.
            type.Field<T, bool>("move" + axis, SceneFieldKind.Bool, (m, on) => SetSwitch(axis, on, ref m.moveX, ref m.moveY, ref m.moveZ))
                .Field<T, float>($"moveParams{axis}.Amplitude", SceneFieldKind.Number, (m, v) => Params(m, axis).Amplitude = v)
                .Field<T, float>($"moveParams{axis}.CycleTime", SceneFieldKind.Number, (m, v) => Params(m, axis).CycleTime = v)
                .Field<T, float>($"moveParams{axis}.PauseDuration", SceneFieldKind.Number, (m, v) => Params(m, axis).PauseDuration = v)
                .Field<T, float>($"moveParams{axis}.StartDuration", SceneFieldKind.Number, (m, v) => Params(m, axis).StartDuration = v);
        }
        // The chain's result is dropped, so the entry holds its fields only as long as Field
        // changes the type it is called on.
        return type;
    }

    private static SceneComponentType SoundObjectType<T>(string name) where T : SoundObject, new() =>
        SceneComponentType.Of<T>(name).Choice<T>("soundKey", s_SoundKeys, (o, key) => o.soundKey = Enum.Parse<SoundKey>(key));

    /// <summary>
    /// For axis "Y" only y is written; x and z keep their values. Anything but "X" and "Y" counts
    /// as Z, which fits the three letters AxisMover passes.
    /// </summary>
    private static void SetSwitch(string axis, bool on, ref bool x, ref bool y, ref bool z)
    {
        switch (axis)
        {
            case "X": x = on; break;
            case "Y": y = on; break;
            default: z = on; break;
        }
    }

    /// <summary>
    /// Returns the mover's own parameter object, not a copy, so a setter's assignment to its
    /// Amplitude or CycleTime lands in the mover.
    /// </summary>
    private static TParams Params<TParams>(AxisMovingObject<TParams> m, string axis) where TParams : AxisMoveParams, new() =>
        axis switch { "X" => m.moveParamsX, "Y" => m.moveParamsY, _ => m.moveParamsZ };
}
