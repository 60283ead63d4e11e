#version 330
// The composite with edge smoothing: one full-size pass instead of a composite and a smoothing pass.
#define SMOOTH_EDGES
#include "post_composite.fs"
