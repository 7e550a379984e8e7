/*
 * Entering and leaving the trigger set the state that Update and OnGUI read: Update acts on the
 * key, OnGUI draws the prompt. It works once, since a successful press destroys the object.
 */
using Skarnvold.Engine;

namespace Skarnvold.Game.Player;

/// <summary>
/// A teleport volume of the menu scene's demo area: pressing F inside it puts the player at
/// <see cref="teleportPoint"/>, shows <see cref="weaps"/> and removes the volume.
/// </summary>
public sealed class TriggerActivate : Component
{
    public const string Prompt = "Press ´F´ for MORE GUNS!        ";

    public GUIStyle? guiStyle;
    public GameObject? weaps;
    public Transform? teleportPoint;
    public IFinishedGameFlag? mm;
    public bool inside;
    public GameObject? player;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag(Ladder.PlayerTag)) return;
        inside = true;
        player = other.GameObject;
    }

    protected override void OnTriggerExit(Collider other)
    {
        // Only one player is tracked, so any tagged collider that leaves clears the state, even if
        // another is still inside.
        if (!other.GameObject.CompareTag(Ladder.PlayerTag)) return;
        inside = false;
        player = null;
    }

    protected override void Update()
    {
        if (!inside || !Input.GetKeyDown(KeyCode.F) || !player) return;
        // Without a live teleport point the player stays put, but the steps below still run.
        if (teleportPoint is not null && teleportPoint.GameObject) player!.Transform.SetPositionAndRotation(teleportPoint!.Position, teleportPoint.Rotation);
        inside = false;
        weaps?.SetActive(true);
        if (mm is not null) mm.finishedGame = true;
        RenderSettings.For(World).Fog = false;
        Destroy(GameObject);
    }

    protected override void OnGUI()
    {
        if (!inside) return;
        GUI.Depth = -10;
        GUI.Color = new Color(1f, 1f, 1f, 0.9f);
        // Allows 9 pixels per character instead of measuring the text, so the box widens with the
        // prompt.
        float w = Prompt.Length * 9f;
        GUI.Box(new Rect(Screen.Width / 2f - w / 2f, Screen.Height / 2f - 25f, w, 50f), Prompt, guiStyle);
    }
}
