namespace Brimvale.Engine;

/// <summary>What a clip does at its end: stop and rewind (Once, and Default), start over, play back and forth, or hold the last pose.</summary>
public enum WrapMode
{
    Default = 0,
    Once = 1,
    Loop = 2,
    PingPong = 4,
    ClampForever = 8,
}
