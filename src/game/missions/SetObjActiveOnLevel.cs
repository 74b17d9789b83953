/*
 * Uses the current mission level as an index into two arrays at start, switching one object on and
 * then a group off. A level past an array's end, or an empty slot, changes nothing in that array.
 */
using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>Switches scene objects on and off by mission level before the first frame.</summary>
public class SetObjActiveOnLevel : Behaviour
{
    public GameObject?[] setActiveObj = [];
    public InactiveObjects?[] setInactiveObj = [];

    protected override void Start()
    {
        int m = PlayerData.missionLevel;
        if (m < setActiveObj.Length && setActiveObj[m] != null) setActiveObj[m]!.SetActive(true);
        if (m < setInactiveObj.Length && setInactiveObj[m] != null)
            foreach (GameObject o in setInactiveObj[m]!.objects) o.SetActive(false);
    }
}

[Serializable]
public sealed class InactiveObjects
{
    public GameObject[] objects = [];
}
