using System.Collections;
using Engine;
using Engine.Typography;

namespace Nimbo.SceneManagement;

public abstract partial class SceneLoaderBase
{
    /// <summary>
    /// Waits for the registered loadables one after the other, driving each by hand so that its nested sequences,
    /// progress and download message are handled. Yielded by the load routines while the screen is dark.
    /// </summary>
    internal sealed class LoadResources : IEnumerator
    {
        internal float load_percent;
        internal readonly string loading_message;
        internal ServiceMessage? service_mes;
        internal bool continueLoad = true;
        internal float done_percent;
        private object? current;
        // Units whose work raised: they are not driven again in this wait, so a broken unit cannot hold the switch.
        private List<ILoadable>? failed;

        public LoadResources()
        {
            // The leading space separates this text from the byte count that HandleMessage puts
            // before it. An empty translation is treated like a missing one.
            loading_message = LocalizationManager.TryGetString("download_message", out var text) && text.Length > 0
                ? " " + text
                : LocalizationManager.GetLanguage() == Languages.Language.Russian
                    ? " Пожалуйста, подождите, скачивается обновление."
                    : " Please wait, the update is downloading.";
            LogMessage("Load resources for scene count: " + loaddable_list.Count);
        }

        public object? Current => current;

        public bool MoveNext()
        {
            current = null;
            if (!continueLoad)
            {
                if (service_mes != null)
                {
                    ServiceMessage.Hide(0);
                    service_mes = null;
                }
                // Failed units are dropped along with the finished ones, so neither is carried
                // into the next switch.
                loaddable_list.Clear();
                LogMessage("Load resources for scene done!");
                return false;
            }
            continueLoad = false;
            int i = 0;
            int count = loaddable_list.Count;
            for (var node = loaddable_list.First; node != null; node = node.Next, i++)
            {
                var unit = node.Value;
                if (unit == null || unit.isDone || (failed != null && failed.Contains(unit))) continue;
                continueLoad = true;
                // Finished units still in the list count in i: with four units and the third one
                // current, this gives 2/4 = 0.5.
                done_percent = (float)i / count;
                current = HandleLoadable(unit, this);
                break;
            }
            return true;
        }

        public void Reset()
        {
        }

        internal bool IsFailed(ILoadable unit) => failed != null && failed.Contains(unit);

        internal void MarkFailed(ILoadable unit)
        {
            failed ??= new List<ILoadable>(2);
            if (!failed.Contains(unit)) failed.Add(unit);
        }

        public void UpdateLoadPercent(float progress)
        {
            // The unit's own step may have emptied the list, hence at least 1. The third of four
            // units at half progress gives 0.5 + 0.5/4 = 0.625, and the bar nears that by at most
            // Time.deltaTime per call.
            int count = Math.Max(1, loaddable_list.Count);
            float goal = done_percent + Mathf.Clamp01(progress) / count;
            // A unit whose progress cycles must not pull the shown bar back.
            if (goal > load_percent) load_percent = Mathf.MoveTowards(load_percent, goal, Time.deltaTime);
            ChangeLoadProgress(load_percent);
        }

        public void HandleMessage(string? progressBytes)
        {
            if (string.IsNullOrEmpty(progressBytes))
            {
                if (service_mes != null)
                {
                    ServiceMessage.Hide(0);
                    service_mes = null;
                }
                return;
            }
            if (service_mes == null)
            {
                service_mes = ServiceMessage.Show(loading_message, 0);
                service_mes?.SetPosition(TextAnchor.LowerCenter).SetAlligment(TextAnchor.UpperRight);
            }
            service_mes?.SetMessage(progressBytes + loading_message);
        }
    }

    internal static IEnumerator HandleLoadable(ILoadable unit, LoadResources loader)
    {
        LogMessage("Load resources for scene: " + unit.identifier);
        IEnumerator? work;
        try
        {
            work = unit.GetEnumerator();
        }
        catch (Exception e)
        {
            Utils.LogException(e, tag + "Loadable");
            loader.MarkFailed(unit);
            work = null;
        }
        if (work == null)
        {
            DropUndone(unit, loader);
            yield return WaitForEndOfFrame.Instance;
            yield break;
        }
        var stack = new Stack<IEnumerator>(5);
        stack.Push(work);
        while (stack.Count > 0)
        {
            // A unit that was finished or removed from outside needs no more driving.
            if (unit.isDone || !IsRegistered(unit)) break;
            var top = stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Utils.LogException(e, tag + "Loadable");
                stack.Pop();
                // The rest of its sequence still runs, but the unit is not driven again in this wait.
                loader.MarkFailed(unit);
                continue;
            }
            if (!more)
            {
                stack.Pop();
                continue;
            }
            loader.UpdateLoadPercent(unit.progress);
            var wait = top.Current;
            if (wait is IEnumerator nested)
            {
                stack.Push(nested);
                continue;
            }
            yield return wait;
            loader.HandleMessage(unit.GetProgressBytesString());
        }
        DropUndone(unit, loader);
        yield return WaitForEndOfFrame.Instance;
    }

    // Work that ended while its unit still says "not done" would be started again every frame, for ever.
    private static void DropUndone(ILoadable unit, LoadResources loader)
    {
        if (unit.isDone || !IsRegistered(unit) || loader.IsFailed(unit)) return;
        Log.Error(tag + "Loadable " + unit.identifier + " ended without being done; dropped");
        loader.MarkFailed(unit);
    }
}
