using Furrow.Engine;
using Furrow.Engine.Services;

namespace Furrow.Game.Player.Tools;

/// <summary>
/// Puts one attachment at a time on the tractor, from the pick-up point touched last: shows it, switches the
/// matching control panel and the drop button, and takes it off again.
/// </summary>
public sealed class AttachableMechanism : Behaviour
{
    public List<GameObject> RearAttachments = new();
    public List<GameObject> FrontAttachments = new();
    public GameObject? attachButtons;
    public GameObject? RearControls;
    public GameObject? BucketControls;
    public GameObject? LifterControls;
    public GameObject? FrontLiftControls;

    /// <summary>The jaw's control panel, shown for front id 3 (the jaw's slot); unset, that id shows no panel.</summary>
    public GameObject? JawControls;
    public GameObject? dropButton;
    public GameObject? parentButtons;
    public int FrontPreviousID;
    public int RearPreviousID;
    public List<GameObject> allControls = new();
    public bool isAttached;

    // the bay the worn tool came from: a drop puts it back there, even when the tractor has since driven into another
    private GameObject? takenFrom;

    /// <summary>The gameplay scene's instance.</summary>
    public static AttachableMechanism? instance_AttachableMechanism;

    protected override void Awake()
    {
        instance_AttachableMechanism = this;
        isAttached = false;
        // a pick-up point of the scene before is gone
        PickItem.ObjectAttachedInfo = null;
    }

    protected override void OnDestroy()
    {
        if (instance_AttachableMechanism == this) instance_AttachableMechanism = null;
    }

    public void FrontAttachme(int id) => Attach(id, front: true);

    public void RearAttachme(int id) => Attach(id, front: false);

    private void Attach(int id, bool front)
    {
        disableButtons();
        if (isAttached) return;
        var list = front ? FrontAttachments : RearAttachments;
        var side = front ? "front" : "rear";
        if (id < 0 || id >= list.Count)
        {
            Log.Warning($"Attach {side} {id}: there are {list.Count} {side} attachments; nothing attached.");
            return;
        }
        var point = PickItem.ObjectAttachedInfo;
        if (point == null || point.IsDestroyed)
        {
            Log.Warning($"Attach {side} {id}: the tractor has not entered a pick-up point; nothing attached.");
            return;
        }
        point.SetActive(false);
        takenFrom = point;
        var previous = front ? FrontPreviousID : RearPreviousID;
        if (id != previous && previous >= 0 && previous < list.Count) list[previous]?.SetActive(false);
        list[id]?.SetActive(true);
        if (front) FrontPreviousID = id;
        else RearPreviousID = id;
        TurnOffControls();
        if (front) FrontControllers(id);
        else RearControllers();
        isAttached = true;
        dropButton?.SetActive(true);
    }

    /// <summary>Takes the attachment off: hides the first <paramref name="id"/> entries of both lists.</summary>
    public void Drop(int id)
    {
        if (id > RearAttachments.Count || id > FrontAttachments.Count)
        {
            Log.Warning($"Drop {id}: there are {RearAttachments.Count} rear and {FrontAttachments.Count} front attachments; nothing dropped.");
            return;
        }
        var point = takenFrom is { IsDestroyed: false } ? takenFrom : PickItem.ObjectAttachedInfo;
        if (point != null && !point.IsDestroyed) point.SetActive(true);
        takenFrom = null;
        disableAllControls();
        for (var i = 0; i < id; i++)
        {
            RearAttachments[i]?.SetActive(false);
            FrontAttachments[i]?.SetActive(false);
        }
        isAttached = false;
        dropButton?.SetActive(false);
    }

    public void BucketControlsActivation()
    {
        disableAllControls();
        if (allControls.Count > 0) allControls[0]?.SetActive(true);
    }

    public void disableButtons()
    {
        if (parentButtons == null) return;
        foreach (var child in parentButtons.Transform.Children) child.GameObject.SetActive(false);
    }

    public void TurnOffControls()
    {
        if (attachButtons == null) return;
        var children = attachButtons.Transform.Children;
        for (var i = 0; i < children.Count - 1; i++) children[i].GameObject.SetActive(false);
    }

    public void FrontControllers(int Cid)
    {
        RearControls?.SetActive(false);
        FrontLiftControls?.SetActive(Cid == 0 ? true : Cid is 1 or 2 ? false : FrontLiftControls.ActiveSelf);
        BucketControls?.SetActive(Cid == 1 ? true : Cid is 0 or 2 ? false : BucketControls.ActiveSelf);
        LifterControls?.SetActive(Cid == 2 ? true : Cid is 0 or 1 ? false : LifterControls.ActiveSelf);
        JawControls?.SetActive(Cid == 3 ? true : Cid is 0 or 1 or 2 ? false : JawControls.ActiveSelf);
    }

    public void RearControllers()
    {
        RearControls?.SetActive(true);
        BucketControls?.SetActive(false);
        LifterControls?.SetActive(false);
        FrontLiftControls?.SetActive(false);
        JawControls?.SetActive(false);
    }

    public void disableAllControls()
    {
        foreach (var panel in allControls) panel?.SetActive(false);
    }
}
