using System.Collections;
using System.Globalization;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// Loads a scene behind the loading panel, one step a frame, and lets it in as soon as it is
/// ready; the panel's bar fills with the progress.
/// </summary>
public sealed class SceneLoader : Component
{
    private static readonly WorldLocal<SceneLoader> Instant = new();

    public static SceneLoader? instant
    {
        get => Instant.Value;
        set => Instant.Value = value;
    }

    public static SceneLoader? In => instant is { IsDestroyed: false } l ? l : null;

    public GameObject? panel_loading;

    /// <summary>The loading panel's bar.</summary>
    public Slider? bar_loading;

    public float progress { get; private set; }

    protected override void Start() => instant = this;

    public void LoadScene(string scene) => StartCoroutine(Loading(scene));

    private IEnumerator Loading(string scene)
    {
        yield return null;
        panel_loading?.SetActive(true);
        var op = World.Scenes.LoadSceneAsync(scene);
        op.AllowSceneActivation = false;
        while (!op.IsDone)
        {
            progress = Math.Clamp(op.Progress / 0.9f, 0f, 1f);
            if (bar_loading is not null) bar_loading.Value = progress;
            Debug.LogDebug("Loading progress: " + (progress * 100).ToString(CultureInfo.InvariantCulture) + "%");
            if (op.Progress == 0.9f)
            {
                Debug.Log("Press a key to start");
                op.AllowSceneActivation = true;
            }
            yield return null;
        }
    }
}
