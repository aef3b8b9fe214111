namespace Overland;

/// <summary>Travels along the road with the bus: keeps its own x and y and takes the bus's world z.</summary>
public class FollowPlayer : Behaviour
{
    public Transform? myTransform;

    protected override void Start() => myTransform = Transform;

    protected override void LateUpdate()
    {
        var bus = GameManager.ins?.carController;
        if (bus == null || myTransform == null) return;
        var p = myTransform.Position;
        myTransform.Position = new Vector3(p.X, p.Y, bus.Transform.Position.Z);
    }
}
