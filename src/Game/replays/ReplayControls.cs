using Platform.Scene;
using Platform.UI;

/// <summary>The end screens' replay buttons: WATCH REPLAY plays the race just run (its reward is paid first, as
/// CONTINUE would), KEEP takes its file out of the folder's rotation. Both show only when there is a replay to
/// watch (a race recorded, or the replay being watched).</summary>
public class ReplayControls : Behaviour
{
    public SceneController? SC;
    public Button? watch;
    public Button? keep;
    public UiText? keepCaption;

    /// <summary>The replay's file was kept this scene.</summary>
    [NonSerialized] internal bool kept;

    protected override void OnEnable() => Show();

    protected override void Update() => Show();

    private void Show()
    {
        bool any = Replay() != null;
        watch?.SceneObject.SetActive(any);
        keep?.SceneObject.SetActive(any && (Recorder?.Folder != null || PlayerSource != null));
        if (keep != null)
        {
            keep.Interactable = !kept;
        }
        if (keepCaption != null)
        {
            keepCaption.Text = kept ? "KEPT" : "KEEP";
        }
    }

    private ReplayRecorder? Recorder => Engine.FindModule<ReplayRecorder>();

    private ReplayPlayer? Player => Engine.FindModule<ReplayPlayer>();

    private string? PlayerSource => Player?.Current != null ? Player.SourcePath : null;

    /// <summary>The replay being watched, else the race just run.</summary>
    private Replay? Replay() => Player?.Current ?? Recorder?.LastRace;

    /// <summary>WATCH REPLAY: pay what the race won (as CONTINUE does), write its file, and play it in the next scene.</summary>
    public void Watch()
    {
        if (SC == null || Replay() == null)
        {
            return;
        }
        ReplayPlayer player = Engine.GetModule<ReplayPlayer>();
        Replay replay;
        string? path;
        if (player.Current is Replay watching)
        {
            // Again: the same replay from its start.
            (replay, path) = (watching, player.SourcePath);
        }
        else
        {
            SC.PayRewardIfUnpaid();
            ReplayRecorder recorder = Recorder!;
            recorder.Finish();
            if (recorder.LastWritten == null)
            {
                return;
            }
            (replay, path) = (recorder.LastWritten, recorder.LastPath);
        }
        // The window keeps its size: the race is shown as it is drawn now.
        player.Begin(replay, useReplayScreen: false, path);
        SC.RestartScene();
    }

    /// <summary>KEEP: the file stays beside the newest 20 race files, whatever comes after.</summary>
    public void Keep()
    {
        if (kept)
        {
            return;
        }
        if (PlayerSource is string watched)
        {
            string? keptPath = Platform.Storage.ReplayFolder.Keep(watched);
            kept = keptPath != null;
            Player!.SourcePath = keptPath ?? watched;
            return;
        }
        ReplayRecorder? recorder = Recorder;
        if (recorder == null)
        {
            return;
        }
        kept = recorder.Keep();
    }
}
