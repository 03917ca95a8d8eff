namespace MissingPiece.Game.Levels.Effects;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Physics2D;
using MissingPiece.Engine.Services;

/// <summary>
/// Swings a hinged object back and forth by reversing the hinge motor every <see cref="switchInterval"/>
/// seconds. The hinge's own useMotor switch is content: this only sets the motor's speed and torque.
/// </summary>
public sealed class PendulumEffect : Behaviour
{
    public float switchInterval = 2f;
    public float motorSpeed = 100f;
    public float motorTorque = 1000f;
    public HingeJoint2D? hinge;
    public float timer;

    private bool warned;

    protected override void Start()
    {
        hinge = GetComponent<HingeJoint2D>();
        if (hinge == null)
        {
            Log.Warning($"PendulumEffect on '{transform.GetPath()}': no HingeJoint2D on the object, so nothing swings");
            warned = true;
            return;
        }
        hinge.motor = new JointMotor2D(motorSpeed, motorTorque);
        timer = switchInterval;
    }

    protected override void Update()
    {
        if (hinge == null)
        {
            if (!warned) { Log.Warning($"PendulumEffect on '{transform.GetPath()}': no hinge to drive"); warned = true; }
            return;
        }
        timer -= Time.deltaTime;
        if (timer > 0f) return;
        var motor = hinge.motor;
        hinge.motor = new JointMotor2D(-motor.motorSpeed, motorTorque);
        timer = switchInterval;
    }
}
