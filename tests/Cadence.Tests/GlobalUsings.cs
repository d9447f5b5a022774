// Test doubles of the outside services, used across the test folders.
global using Cadence.Tests.Doubles;
