using System.Collections;
using StreetChain.Engine;

namespace Common.Animation;

/// <summary>
/// Starts several prepared animated objects together, one frame after <see cref="Run{T}"/>, and calls one
/// completion when every one of them is done. A member destroyed or switched off while it plays (a board item sent
/// back to its pool, for instance) counts as done: it would never play on, and the group must not wait for it.
/// </summary>
public class AnimationGroup : MonoBehaviour
{
    public delegate void CompleteAnimation<T>(T param);

    private List<AnimatedObject> objects = new();

    public void Add(AnimatedObject o) => objects.Add(o);
    public void Clear() => objects.Clear();
    public bool AnimationExist() => objects.Count > 0;

    public void Run<T>(CompleteAnimation<T>? complete, T param) => StartCoroutine(RunAnimation(complete, param));

    /// <summary>Runs the group with no useful completion.</summary>
    public void Run() => Run<int>(DoNothing, 5);

    public static void DoNothing(int param) { }

    private IEnumerator RunAnimation<T>(CompleteAnimation<T>? complete, T param)
    {
        yield return null;
        foreach (var o in objects.ToArray())
            if (o.IsAlive()) o.Run();
        while (!AllDone()) yield return null;
        complete?.Invoke(param);
    }

    private bool AllDone()
    {
        foreach (var o in objects)
            if (o.IsAlive() && o.gameObject.activeInHierarchy && !o.IsDone) return false;
        return true;
    }

    /// <summary>A copy made by Instantiate starts with no members of its own.</summary>
    protected override void OnCloned(Component original) => objects = new List<AnimatedObject>();
}
