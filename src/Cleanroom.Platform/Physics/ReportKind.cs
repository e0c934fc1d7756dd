/*
 * Tells reports of a touch's three phases from particle reports.
 */
namespace Cleanroom.Platform.Physics;

internal enum ReportKind
{
    Enter,
    Stay,
    Exit,
    Particle,
}
