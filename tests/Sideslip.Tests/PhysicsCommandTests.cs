/*
 * Runs the wheel simulation and the physics benchmark as commands and checks their JSON reports,
 * the first for plausible ranges and repeatability, the second for its settings and timings.
 */
using System.Text.Json;
using Sideslip.App.Commands;
using Sideslip.Engine.Core;

namespace Sideslip.Tests;

public class PhysicsCommandTests
{
    [Fact]
    public void Sim_wheels_reports_a_plausible_ride_and_the_same_figures_every_time()
    {
        var a = CommandRun.Json(new SimWheelsCommand());
        Assert.InRange(a.GetProperty("topSpeedKmh").GetDouble(), 60, 250);
        Assert.InRange(a.GetProperty("stopDistanceM").GetDouble(), 5, 400);
        Assert.True(a.GetProperty("turnYawRateDegS").GetDouble() > 5);
        Assert.True(a.GetProperty("slideAngleLowGripDeg").GetDouble() > a.GetProperty("slideAngleDeg").GetDouble() + 5);
        var b = CommandRun.Json(new SimWheelsCommand());
        // The whole report is compared as text, so a single figure that differs between runs, such
        // as a wall-clock time, would fail this.
        Assert.Equal(a.ToString(), b.ToString());
    }

    [Fact]
    public void Bench_physics_reports_its_figures()
    {
        var j = CommandRun.Json(new BenchPhysicsCommand(), "--bodies", "2", "--steps", "20");
        Assert.Equal(2, j.GetProperty("bodies").GetInt32());
        Assert.Equal(20, j.GetProperty("steps").GetInt32());
        Assert.True(j.GetProperty("triangles").GetInt32() >= 8000);
        // Step times depend on the machine, so only their sign is checked.
        Assert.True(j.GetProperty("meanStepMs").GetDouble() > 0);
        Assert.True(j.GetProperty("p99StepMs").GetDouble() >= 0);
    }
}
