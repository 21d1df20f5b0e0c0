using Pelacor.Core;
using Pelacor.Engine;
using Pelacor.Formats;

namespace Pelacor.Animation;

// Trying a motion file on the doll once, without a catalogue entry.
public sealed partial class DollAnimationController
{
    /// <summary>Seconds of the fade into a tried motion and back.</summary>
    public const float TRIAL_FADE_SECONDS = 0.3f;

    private AnimatorState? _trialState;
    private AnimatorState? _trialReturn;

    /// <summary>The motion being tried, while it plays.</summary>
    public AnimationClip? TrialClip => _trialState?.Clip;

    /// <summary>
    /// Host operation: reads a motion file ("PATH", or "PATH|STACK" to pick an FBX animation stack)
    /// on a worker and plays it once on this doll, fading in from what plays and back to idle.
    /// A file that cannot be read, or a motion that does not fit the doll, is logged and changes nothing.
    /// </summary>
    public void PlayMotionFile(string text)
    {
        var (path, stack) = SplitMotionArgument(text);
        if (path.Length == 0)
        {
            Log.Error(LOG_PREFIX + "PlayMotionFile: no motion file given");
            return;
        }
        var scene = Scene;
        _ = Task.Run(() =>
        {
            AnimationClip? clip = null;
            string? problem = null;
            try { clip = MotionFileImporter.Import(path, stack); }
            catch (ModelFormatException e) { problem = e.Message; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException) { problem = e.Message; }
            scene.MainThread.Post(() =>
            {
                if (IsDestroyed) return;
                if (clip is null) Log.Error(LOG_PREFIX + $"动作文件无法读取 '{path}': {problem}");
                else PlayClipOnce(clip);
            });
        });
    }

    /// <summary>
    /// Plays a clip once through the animator, fading in from the current pose and back to the idle
    /// state when it ends. False (with the reason logged) when the motion does not fit the doll: a
    /// humanoid clip on a doll without a humanoid avatar, or a generic clip none of whose transform
    /// paths the doll has.
    /// </summary>
    public bool PlayClipOnce(AnimationClip clip, float fadeSeconds = TRIAL_FADE_SECONDS)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (animator == null)
        {
            Log.Error(LOG_PREFIX + "Animator为null，无法播放动作: " + clip.Name);
            return false;
        }
        if (!Fits(clip, out var problem))
        {
            Log.Error(LOG_PREFIX + $"Motion '{clip.Name}' does not fit the doll: {problem}");
            return false;
        }
        var state = new AnimatorState(clip.Name, clip, loop: false);
        var before = animator.GetCurrentStateInfo(0).State;
        _trialReturn = ReferenceEquals(before, _trialState) ? _trialReturn : before;
        _trialState = state;
        animator.CrossFade(state, fadeSeconds / state.Length, 0);
        _currentAnimation = new AnimationEntry
        {
            animationName = clip.Name,
            clip = clip,
            duration = MathF.Max(clip.Length, 0.01f),
            transitionDuration = fadeSeconds,
        };
        _isPlayingAnimation = true;
        _animationStartTime = Clock.Time;
        _stateMachine?.SetAnimationPlaying(true);
        Log.Info(LOG_PREFIX + $"Trying motion '{clip.Name}' ({clip.Length:0.##} s, {(clip.IsHumanMotion ? "humanoid" : "by transform path")})");
        return true;
    }

    /// <summary>Whether the clip can move this doll; else what did not map.</summary>
    public bool Fits(AnimationClip clip, out string problem)
    {
        problem = string.Empty;
        if (clip.IsHumanMotion)
        {
            if (animator is { IsHuman: true }) return true;
            problem = "it is a humanoid motion and the doll has no humanoid skeleton";
            return false;
        }
        var root = animator?.Transform ?? Transform;
        var missing = clip.TransformCurves.Select(c => c.Path).Where(p => p.Length > 0 && root.Find(p) is null).ToList();
        int found = clip.TransformCurves.Count - missing.Count;
        if (clip.TransformCurves.Count > 0 && found == 0)
        {
            problem = $"its skeleton is not humanoid and none of its {missing.Count} transform paths are on the doll (not found: {List(missing)})";
            return false;
        }
        if (missing.Count > 0)
            Log.Warning(LOG_PREFIX + $"Motion '{clip.Name}': {missing.Count} of {clip.TransformCurves.Count} transform paths are not on the doll and stay still: {List(missing)}");
        if (!clip.HasCurves)
        {
            problem = "it holds no curves";
            return false;
        }
        return true;

        static string List(List<string> paths) => string.Join(", ", paths.Take(6)) + (paths.Count > 6 ? $" and {paths.Count - 6} more" : "");
    }

    /// <summary>After a tried motion completes: back to the state that played before it (idle), unless something else took over.</summary>
    private void EndTrial(AnimationEntry entry)
    {
        if (_trialState is null || !ReferenceEquals(entry.clip, _trialState.Clip)) return;
        var trial = _trialState;
        var back = _trialReturn;
        _trialState = null;
        _trialReturn = null;
        if (animator == null) return;
        var now = animator.IsInTransition(0) ? animator.GetNextStateInfo(0).State : animator.GetCurrentStateInfo(0).State;
        if (!ReferenceEquals(now, trial)) return;
        var idle = animator.Controller is { Layers.Count: > 0 } c ? c.Layers[0].FindState(DEFAULT_IDLE_STATE) : null;
        var target = back is { Loop: true } ? back : idle ?? back;
        if (target is not null) animator.CrossFade(target, TRIAL_FADE_SECONDS / target.Length, 0);
    }

    private static (string Path, string? Stack) SplitMotionArgument(string? text)
    {
        var t = (text ?? string.Empty).Trim();
        int bar = t.LastIndexOf('|');
        if (bar < 0) return (t, null);
        return (t[..bar].Trim(), t[(bar + 1)..].Trim());
    }
}
