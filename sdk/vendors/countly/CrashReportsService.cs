/*
 * Hands breadcrumbs and crash reports straight to the CountlyCore it was built with and keeps
 * nothing itself; a report is nonfatal unless the caller says otherwise.
 */
namespace CountlyDesktop;

/// <summary>Crash reports and the breadcrumbs sent with them.</summary>
public sealed class CrashReportsService
{
    private readonly CountlyCore _core;

    internal CrashReportsService(CountlyCore core) => _core = core;

    public void AddBreadcrumbs(string value) => _core.AddBreadcrumb(value);

    public Task SendCrashReportAsync(string message, string stackTrace, bool nonfatal = true) => _core.ReportCrash(message, stackTrace, nonfatal);
}
