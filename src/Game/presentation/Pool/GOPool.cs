using System.Collections;
using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// Keeps released copies of object templates switched off and hands them out again, so the fight does not
/// create and destroy its tile items, particles and flying icons every turn. A kept copy is active while in use
/// and inactive while free. Copies are listed per template object (not per name, so two templates that happen
/// to share a name never hand out each other's copies); copies made beyond <see cref="MaxObjectCount"/> are not
/// kept and are destroyed when released.
/// </summary>
public class GOPool : MonoBehaviour
{
    public static GOPool? Instance { get; private set; }

    /// <summary>The most copies kept per template.</summary>
    public int MaxObjectCount = 64;

    private Dictionary<GameObject, List<GameObject>> data = new(ReferenceEqualityComparer.Instance);
    // The kept copies (found on release even if renamed), each with the count of its hand-outs and frees: a
    // delayed release frees the copy only while that count is what it was when the release was asked for, so
    // a copy freed meanwhile and handed to a new holder is not switched off under that holder.
    private Dictionary<GameObject, int> kept = new(ReferenceEqualityComparer.Instance);

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public GameObject Get(GameObject template, Vector3 position) => Get(template, position, Vector3.Zero);

    public GameObject Get(GameObject template, Vector3 position, Quaternion rotation) =>
        Get(template, position, new Vector3(0f, 0f, ZAngle(rotation)));

    /// <summary>A free kept copy of the template placed at the position and turned to the Euler angles, or a new copy.</summary>
    public GameObject Get(GameObject template, Vector3 position, Vector3 eulerAngles)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!data.TryGetValue(template, out var list)) data[template] = list = new List<GameObject>();

        // A kept copy that something else destroyed is of no use any more: forget it, freeing its place.
        list.RemoveAll(copy =>
        {
            if (copy.IsAlive()) return false;
            kept.Remove(copy);
            return true;
        });

        foreach (var copy in list)
        {
            if (copy.activeSelf) continue;
            kept[copy]++;
            Place(copy, position, eulerAngles);
            copy.SetActive(true);
            return copy;
        }

        var made = Instantiate(template);
        made.name = template.name;
        Place(made, position, eulerAngles);
        // The pool tells a free copy from a busy one by its active flag, so a copy of an inactive template is
        // switched on as it is handed out; otherwise the next Get would hand it out a second time.
        made.SetActive(true);
        if (list.Count < MaxObjectCount)
        {
            list.Add(made);
            kept[made] = 0;
        }
        return made;
    }

    /// <summary>
    /// Gives a copy back: a kept copy is switched off and moved to the scene root after the delay (while the delay
    /// runs it stays in use and is not handed out); anything else is destroyed after the delay.
    /// </summary>
    public void Release(GameObject? go, float delay)
    {
        if (!go.IsAlive()) return;
        if (!kept.TryGetValue(go!, out var uses))
        {
            Destroy(go, delay);
            return;
        }
        if (delay <= 0f || !gameObject.activeInHierarchy)
        {
            if (delay <= 0f) Free(go!);
            else Destroy(go, delay);
            return;
        }
        StartCoroutine(FreeLater(go!, delay, uses));
    }

    /// <summary>True when the object is a copy the pool keeps.</summary>
    public bool IsKept(GameObject go) => kept.ContainsKey(go);

    private IEnumerator FreeLater(GameObject go, float delay, int uses)
    {
        yield return new WaitForSeconds(delay);
        if (go.IsAlive() && kept.TryGetValue(go, out var now) && now == uses) Free(go);
    }

    private void Free(GameObject go)
    {
        kept[go]++;
        go.SetActive(false);
        go.transform.SetParent(null, true);
    }

    private static void Place(GameObject go, Vector3 position, Vector3 eulerAngles)
    {
        go.transform.position = position;
        go.transform.eulerAngles = eulerAngles;
    }

    // The engine turns objects about the view axis only.
    private static float ZAngle(Quaternion q) =>
        MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z)) * Mathf.Rad2Deg;

    /// <summary>A copy of the pool object starts empty: the copies belong to the original.</summary>
    protected override void OnCloned(Component original)
    {
        data = new Dictionary<GameObject, List<GameObject>>(ReferenceEqualityComparer.Instance);
        kept = new Dictionary<GameObject, int>(ReferenceEqualityComparer.Instance);
    }
}
