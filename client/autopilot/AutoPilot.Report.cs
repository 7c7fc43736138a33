using System.Collections;
using System.Globalization;
using Tarnell.V1;

namespace Halvorn.Client.Autopilot;

/// <summary>The recording side of the pilot: checks, captured errors, the combat log, screenshots and the report.</summary>
public sealed partial class AutoPilot
{
    /// <summary>How long a screenshot may take to be written before the run goes on without it, in real seconds.</summary>
    private const double ShotTimeoutSeconds = 10;

    /// <summary>Records a check; a failure marks the run for good.</summary>
    public void Check(string name, bool ok, string detail)
    {
        Host.Log.Info("[autopilot] " + report.Check(name, ok, detail));
    }

    /// <summary>Saves the screen as the next numbered PNG in the screenshot folder; nothing without "-shots".</summary>
    public IEnumerator Shot(string name)
    {
        if (shotDir is null)
        {
            yield break;
        }

        shot++;
        yield return Engine.Host.Wait.EndOfFrame;
        var written = Host.CaptureFrame(Path.Combine(shotDir, PilotRules.ShotFileName(shot, name)));
        var deadline = RealTime + ShotTimeoutSeconds;
        while (!written.IsCompleted && RealTime < deadline)
        {
            yield return null;
        }

        yield return null;
        yield return null;
    }

    /// <summary>Writes the report (and the combat log beside it), signs out and quits with the outcome.</summary>
    public IEnumerator Finish()
    {
        if (finishing)
        {
            // A failure while finishing: the report may be gone, the exit code must not be.
            Host.Quit(1);
            yield break;
        }

        finishing = true;
        var summary = PilotReport.Summary(hitsDealt, hitsTaken, destroyed, session.PingMs, session.Frame.Count, session.Welcome?.SectorId ?? string.Empty);
        var text = report.Text(summary, Environment.NewLine);
        if (reportPath is not null)
        {
            foreach (var problem in report.Write(reportPath, text, Environment.NewLine))
            {
                Host.Log.Warning("[autopilot] could not write " + problem);
            }
        }

        Host.Log.Info("[autopilot]\n" + text);
        yield return Wait(0.5);
        _ = session.Logout();
        yield return Wait(0.5);
        Host.Quit(report.ExitCode);
    }

    private void InstallRecorders()
    {
        Host.Log.Logged += OnLogged;
        session.CombatEvents += OnCombatEvents;
        session.LogReceived += _ => logEntries++;
    }

    private void OnLogged(Engine.Host.LogEntry entry)
    {
        if (PilotRules.CountsAsError(entry))
        {
            report.Error(entry.Message + "\n" + entry.Stack);
        }
    }

    private void OnCombatEvents(IReadOnlyList<CombatEvent> events)
    {
        var self = session.SelfId;
        foreach (var e in events)
        {
            var mine = e.SourceEntityId == self || e.TargetEntityId == self;
            if (mine || e.Kind == CombatEventKind.Destroyed)
            {
                report.Combat(string.Format(CultureInfo.CurrentCulture, "t={0:0.00} {1} source={2} target={3} damage={4} cause={5} self={6}",
                    GameTime, e.Kind, e.SourceEntityId, e.TargetEntityId, e.Damage, e.CauseId, self));
            }

            if (e.Kind == CombatEventKind.Hit)
            {
                hitsDealt += e.SourceEntityId == self ? 1 : 0;
                hitsTaken += e.TargetEntityId == self ? 1 : 0;
            }
            else if (e.Kind == CombatEventKind.Destroyed && e.SourceEntityId != self && (e.TargetEntityId == self || e.SourceEntityId == focusId))
            {
                destroyed++;
            }
        }
    }

    private void LogFocus(Net.EntityState target, int npcsWithin900)
    {
        var own = session.Self;
        report.Combat(string.Format(CultureInfo.CurrentCulture,
            "t={0:0.00} FOCUS npc={1} hull={2}/{3} shield={4}/{5} distance={6:0} npcsWithin900={7} ownHull={8} ownShield={9}",
            GameTime, target.Id, target.Hull, target.MaxHull, target.Shield, target.MaxShield, Distance(target), npcsWithin900, own.Hull, own.Shield));
    }
}
