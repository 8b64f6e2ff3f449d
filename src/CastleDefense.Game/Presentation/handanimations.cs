/*
 * Turns key presses into hand poses through one table. The constructor resolves the trigger names
 * to ids and copies them into the rows, the first frame looks up the animation controller and
 * hides the four props, and each later frame scans the rows for a pressed key. A matching row
 * fires its trigger and then passes its four prop states through Set. The static key list repeats
 * the table's keys and trigger names by hand, so a change to one has to be made in the other, in
 * the same order.
 */
using CastleDefense.Platform;

namespace CastleDefense.Presentation;

/// <summary>
/// Poses a hand from the keyboard: each of 25 letter keys sets one animation trigger and shows or hides
/// the props the hand can hold (two kinds of hand controllers, a stick upright or forward). Keys are
/// tested in a fixed order and the first one pressed in the frame wins; holding a key does not repeat it.
/// </summary>
public sealed class handanimations : Component
{
    public SceneObject? ViveController;
    public SceneObject? OculusController;
    public SceneObject? StickUp;
    public SceneObject? StickFront;
    /// <summary>
    /// Overwritten on the first frame by the lookup there, so a value assigned earlier does not
    /// last. When it is null, keys still switch the props but no trigger is set.
    /// </summary>
    public AnimationController? anim;

    /// <summary>
    /// Trigger ids, filled in by the constructor. The rows hold copies of these numbers, so
    /// assigning a field later does not change what its key triggers.
    /// </summary>
    public int Idle, Point, GrabLarge, GrabSmall, GrabStickUp, GrabStickFront, ThumbUp, Fist, Gun, GunShoot, PushButton, Spread,
        MiddleFinger, Peace, OK, Phone, Rock, Natural, Number3, Number4, Number3V2, HoldViveController, PressTriggerViveController,
        HoldOculusController, PressTriggerOculusController;

    /// <summary>
    /// Unchanged leaves a prop as the previous key left it, which neither Shown nor Hidden can
    /// express.
    /// </summary>
    private enum Prop : byte { Hidden, Shown, Unchanged }

    /// <summary>One key: its trigger and what it does to the props (Oculus, Vive, stick up, stick forward).</summary>
    private readonly record struct Row(Key Key, int Trigger, Prop Oculus, Prop Vive, Prop Up, Prop Front);

    /// <summary>
    /// Row order is priority: with Q and W pressed in the same frame, only Q's row runs.
    /// </summary>
    private readonly Row[] _rows;

    /// <summary>
    /// The ids have to be assigned before the table is built, because each row takes its id by
    /// value; a row built earlier would hold 0.
    /// </summary>
    public handanimations()
    {
        Idle = AnimationController.ToId("Idle");
        Point = AnimationController.ToId("Point");
        GrabLarge = AnimationController.ToId("GrabLarge");
        GrabSmall = AnimationController.ToId("GrabSmall");
        GrabStickUp = AnimationController.ToId("GrabStickUp");
        GrabStickFront = AnimationController.ToId("GrabStickFront");
        ThumbUp = AnimationController.ToId("ThumbUp");
        Fist = AnimationController.ToId("Fist");
        Gun = AnimationController.ToId("Gun");
        GunShoot = AnimationController.ToId("GunShoot");
        PushButton = AnimationController.ToId("PushButton");
        Spread = AnimationController.ToId("Spread");
        MiddleFinger = AnimationController.ToId("MiddleFinger");
        Peace = AnimationController.ToId("Peace");
        OK = AnimationController.ToId("OK");
        Phone = AnimationController.ToId("Phone");
        Rock = AnimationController.ToId("Rock");
        Natural = AnimationController.ToId("Natural");
        Number3 = AnimationController.ToId("Number3");
        Number4 = AnimationController.ToId("Number4");
        Number3V2 = AnimationController.ToId("Number3V2");
        HoldViveController = AnimationController.ToId("HoldViveController");
        PressTriggerViveController = AnimationController.ToId("PressTriggerViveController");
        HoldOculusController = AnimationController.ToId("HoldOculusController");
        PressTriggerOculusController = AnimationController.ToId("PressTriggerOculusController");

        const Prop H = Prop.Hidden, S = Prop.Shown, U = Prop.Unchanged;
        // The four states run Oculus, Vive, stick up, stick forward. T, for example, shows only
        // the upright stick. F is the one row that uses U: pressed after T it keeps the upright
        // stick in the hand, while pressed after Q it leaves both sticks hidden.
        _rows = new Row[]
        {
            new(Key.Q, Idle, H, H, H, H),
            new(Key.W, Point, H, H, H, H),
            new(Key.E, GrabLarge, H, H, H, H),
            new(Key.R, GrabSmall, H, H, H, H),
            new(Key.T, GrabStickUp, H, H, S, H),
            new(Key.Y, GrabStickFront, H, H, H, S),
            new(Key.U, ThumbUp, H, H, H, H),
            new(Key.I, Fist, H, H, H, H),
            new(Key.O, Gun, H, H, H, H),
            new(Key.P, GunShoot, H, H, H, H),
            new(Key.A, PushButton, H, H, H, H),
            new(Key.S, Spread, H, H, H, H),
            new(Key.D, MiddleFinger, H, H, H, H),
            new(Key.F, Peace, H, H, U, U),
            new(Key.G, OK, H, H, H, H),
            new(Key.H, Phone, H, H, H, H),
            new(Key.J, Rock, H, H, H, H),
            new(Key.K, Natural, H, H, H, H),
            new(Key.L, Number3, H, H, H, H),
            new(Key.X, Number4, H, H, H, H),
            new(Key.Z, Number3V2, H, H, H, H),
            new(Key.C, HoldViveController, H, S, H, H),
            new(Key.V, PressTriggerViveController, H, S, H, H),
            new(Key.B, HoldOculusController, S, H, H, H),
            new(Key.N, PressTriggerOculusController, S, H, H, H),
        };
    }

    /// <summary>The keys in the order they are tested, with their triggers' names (for the scene's key list).</summary>
    public static readonly IReadOnlyList<(Key Key, string Trigger)> Keys = new (Key, string)[]
    {
        (Key.Q, "Idle"), (Key.W, "Point"), (Key.E, "GrabLarge"), (Key.R, "GrabSmall"), (Key.T, "GrabStickUp"), (Key.Y, "GrabStickFront"),
        (Key.U, "ThumbUp"), (Key.I, "Fist"), (Key.O, "Gun"), (Key.P, "GunShoot"), (Key.A, "PushButton"), (Key.S, "Spread"),
        (Key.D, "MiddleFinger"), (Key.F, "Peace"), (Key.G, "OK"), (Key.H, "Phone"), (Key.J, "Rock"), (Key.K, "Natural"),
        (Key.L, "Number3"), (Key.X, "Number4"), (Key.Z, "Number3V2"), (Key.C, "HoldViveController"), (Key.V, "PressTriggerViveController"),
        (Key.B, "HoldOculusController"), (Key.N, "PressTriggerOculusController"),
    };

    /// <summary>
    /// Starts with an empty hand, whatever the props' state in the scene, until a key shows one.
    /// </summary>
    protected override void OnFirstFrame()
    {
        anim = Get<AnimationController>();
        OculusController?.SetActive(false);
        ViveController?.SetActive(false);
        StickUp?.SetActive(false);
        StickFront?.SetActive(false);
    }

    protected override void OnFrame()
    {
        var input = Game.Input;
        foreach (var row in _rows)
        {
            if (!input.WasPressed(row.Key)) continue;
            anim?.SetTrigger(row.Trigger);
            if (row.Vive == Prop.Shown)
            {
                // A Vive controller in the hand appears before the other controller goes.
                Set(ViveController, row.Vive);
                Set(OculusController, row.Oculus);
            }
            else
            {
                // The same order serves the Oculus rows: B after C shows the Oculus controller
                // before the Vive one is hidden.
                Set(OculusController, row.Oculus);
                Set(ViveController, row.Vive);
            }
            Set(StickUp, row.Up);
            Set(StickFront, row.Front);
            // Ends the scan, so one frame sets at most one trigger and a later row cannot override
            // these props.
            return;
        }
    }

    private static void Set(SceneObject? prop, Prop state)
    {
        // Unchanged must leave here, since the comparison below would treat it as not shown and
        // hide the prop.
        if (prop == null || state == Prop.Unchanged) return;
        prop.SetActive(state == Prop.Shown);
    }
}
