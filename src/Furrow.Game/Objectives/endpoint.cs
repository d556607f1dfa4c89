using Furrow.Engine;

#pragma warning disable CS8981 // the levels name this component in lower case

namespace Furrow.Game.Objectives;

/// <summary>
/// The root of a breakable target whose pieces are its direct children. Once five or fewer are left it gives way to
/// its second, more broken stage and removes itself and its marker. It does not end the level.
/// </summary>
public sealed class endpoint : Behaviour
{
    public GameObject? secndfractured;
    public GameObject? arr;
    private float count;
    private float totalChild;

    protected override void Start() => totalChild = Transform.ChildCount;

    protected override void Update()
    {
        if (Transform.ChildCount <= 5)
        {
            secndfractured?.SetActive(true);
            MinimapMarker.RemoveFrom(arr);
            arr?.SetActive(false);
            Destroy(GameObject);
        }
        Pieces.Count(Transform, ref count, ref totalChild, Log);
    }
}
