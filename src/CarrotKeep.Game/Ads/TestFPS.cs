using System.Globalization;
using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// The frame-rate display: once a second, the frames drawn since the last reading ("00.00").
/// With an object to copy, the fire button makes 1000 copies of it at once, to see the cost.
/// </summary>
public sealed class TestFPS : Component
{
    public Label? txt_Fps;
    public GameObject? pig;
    private string fps = "";
    private int previousFrame;

    public string Shown => fps;

    // Counted from the game's own start over a whole second: frames of the menus before it, or a
    // reading after a ten-thousandth of a second, would give a figure no frame rate ever was.
    protected override void Start()
    {
        previousFrame = Time.FrameCount;
        InvokeRepeating(nameof(UpdateFPS), 1f, 1f);
    }

    public void UpdateFPS()
    {
        int n = Time.FrameCount - previousFrame;
        fps = n.ToString("00.00", CultureInfo.InvariantCulture);
        previousFrame = Time.FrameCount;
        if (txt_Fps is not null) txt_Fps.Text = fps;
    }

    protected override void Update()
    {
        if (pig is null || !Input.GetButtonDown("Fire1")) return;
        for (int i = 0; i < 1000; i++) Instantiate(pig, Vector3.Zero, Quaternion.Identity);
    }

    protected override void FixedUpdate() => Transform.Rotate(new Vector3(0f, 5f, 0f));
}
