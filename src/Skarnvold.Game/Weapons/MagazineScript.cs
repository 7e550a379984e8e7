using System.Numerics;
using Skarnvold.Engine;

namespace Skarnvold.Game.Weapons;

/// <summary>A dropped magazine: kicked out along its own up axis, clatters on each contact, gone after a while.</summary>
public sealed class MagazineScript : Component
{
    public float despawnTimer = 15f;
    public float ejectForce;
    public AudioSource? impactSound;

    protected override void Awake()
    {
        GetComponent<Rigidbody>()?.AddRelativeForce(new Vector3(0f, ejectForce, 0f), ForceMode.Impulse);
        Destroy(GameObject, despawnTimer);
    }

    protected override void OnCollisionEnter(Collision collision) => impactSound?.Play();
}
