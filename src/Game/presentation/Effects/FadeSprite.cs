using System.Collections;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// Fades the alpha of its object's sprite between two values at a constant speed, once or, when continuous,
/// back and forth for ever.
/// </summary>
public class FadeSprite : MonoBehaviour
{
    public bool m_startsVisible;
    public bool m_fadeOnAwake;
    public bool m_continuous;
    public float m_fadeSpeed = 1f;
    public float m_minAlpha = 0f;
    public float m_maxAlpha = 1f;
    public IColorGraphic? m_sprite;

    public bool isVisible => m_sprite != null && m_sprite.color.a == m_maxAlpha;
    public bool isHidden => m_sprite != null && m_sprite.color.a == m_minAlpha;
    public float fadeSpeed { get => m_fadeSpeed; set => m_fadeSpeed = value; }
    public float minAlpha { get => m_minAlpha; set => m_minAlpha = value; }
    public float maxAlpha { get => m_maxAlpha; set => m_maxAlpha = value; }
    public bool continuous { get => m_continuous; set => m_continuous = value; }

    protected override void Start()
    {
        m_sprite = GetComponent<IColorGraphic>();
        if (m_sprite == null)
        {
            Debug.LogError("FadeSprite: No SpriteRenderer found!");
            return;
        }
        m_sprite.color = m_sprite.color.WithAlpha(m_startsVisible ? m_maxAlpha : m_minAlpha);
        if (m_fadeOnAwake) StartCoroutine(Fade(!m_startsVisible));
    }

    // One routine plays a fade and, when continuous, the opposite one after it. A fade that takes no frame (equal
    // alphas, no speed) waits one frame before turning round, so a continuous fade can never spin within a frame.
    private IEnumerator Fade(bool fadeIn)
    {
        var sprite = m_sprite!;
        while (true)
        {
            var col = sprite.color;
            var target = fadeIn ? m_maxAlpha : m_minAlpha;
            var framesTaken = 0;
            while (m_fadeSpeed > 0f && (fadeIn ? col.a < target : col.a > target))
            {
                yield return null;
                framesTaken++;
                col.a += (fadeIn ? m_fadeSpeed : -m_fadeSpeed) * Time.deltaTime;
                sprite.color = col;
            }
            col.a = target;
            sprite.color = col;
            if (!m_continuous) yield break;
            fadeIn = !fadeIn;
            if (framesTaken == 0) yield return null;
        }
    }
}
