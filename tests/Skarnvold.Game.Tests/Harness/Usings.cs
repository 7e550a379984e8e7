// Every scenario test drives the harness.
global using Skarnvold.Game.Tests.Harness;
