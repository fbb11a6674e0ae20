using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>Shows one object while its toggle is on and another while it is off.</summary>
public class ToggleButtonAdditionGO : MonoBehaviour
{
    public GameObject? OnGO;
    public GameObject? OffGO;

    protected override void Start()
    {
        var t = GetComponent<Toggle>();
        if (t != null)
        {
            t.onValueChanged.AddListener(OnToggle);
            OnToggle(t.isOn);
        }
    }

    public void OnToggle(bool isOn)
    {
        OnGO?.SetActive(isOn);
        OffGO?.SetActive(!isOn);
    }
}
