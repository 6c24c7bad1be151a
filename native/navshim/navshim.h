/* The navigation shim: Recast builds and Detour queries behind a plain C interface.
 *
 * Builds take world-space triangles (three vertex indices each) and solid volumes (a convex footprint in the
 * x-z plane with a height range: the inside of a box, which a triangle surface alone would leave hollow and
 * walkable) within an axis-aligned box, and give back one tile of Detour nav mesh data, allocated here and
 * freed with vornnav_free_data. A nav mesh is made from such data (copied) and answers queries; an agent is a
 * path corridor that is planned, walked and asked for its next corners against a nav mesh.
 *
 * Threads: vornnav_build keeps no state between calls and may run on any thread, several at once. A nav mesh
 * and the agents that query it belong to one thread at a time. Every function checks its pointers, counts and
 * that its coordinates are finite, and answers VORNNAV_BAD_INPUT rather than reading past an array. */
#ifndef VORNNAV_NAVSHIM_H
#define VORNNAV_NAVSHIM_H

#ifdef __cplusplus
extern "C" {
#endif

#if defined(__GNUC__)
#define VORNNAV_API __attribute__((visibility("default")))
#else
#define VORNNAV_API
#endif

enum {
  VORNNAV_OK = 0,
  VORNNAV_EMPTY = 1,       /* the build found nothing to walk on: no data */
  VORNNAV_PARTIAL = 2,     /* a path that ends at the reachable point nearest the goal */
  VORNNAV_NOT_FOUND = 3,   /* no nav mesh polygon near the start or the goal */
  VORNNAV_BAD_INPUT = -1,
  VORNNAV_FAILED = -2,     /* a Recast or Detour step failed (too many vertices, bad data) */
  VORNNAV_NO_MEMORY = -3
};

typedef struct vornnav_settings {
  float cell_size;              /* voxel size in x and z (world units) */
  float cell_height;            /* voxel size in y */
  float agent_height;
  float agent_radius;
  float agent_climb;            /* highest step the agent walks up */
  float agent_slope;            /* steepest walkable slope, degrees */
  float min_region_area;        /* smaller islands are dropped (square world units) */
  float merge_region_area;      /* smaller regions merge into neighbours (square world units) */
  float max_edge_length;        /* longest polygon edge along a border (world units) */
  float max_edge_error;         /* how far a simplified border may stray (cells) */
  float detail_sample_distance; /* cells between height samples; below 0.9 no extra samples */
  float detail_sample_error;    /* how far the detail mesh may stray from the surface (cells of height) */
  int max_verts_per_poly;       /* 3 to 6 */
} vornnav_settings;

typedef struct vornnav_geometry {
  const float *verts;           /* x, y, z per vertex */
  int vert_count;
  const int *tris;              /* three vertex indices per triangle */
  int tri_count;
  const float *volume_verts;    /* x, z per footprint corner, the volumes' corners one after the other */
  const int *volume_counts;     /* corners per volume (3 to 12) */
  const float *volume_heights;  /* lowest and highest y per volume */
  int volume_count;
  float bmin[3];                /* the build box */
  float bmax[3];
} vornnav_geometry;

typedef struct vornnav_mesh vornnav_mesh;
typedef struct vornnav_agent vornnav_agent;

/* Builds one tile. VORNNAV_OK with *data and *size set, VORNNAV_EMPTY with *data null when nothing inside the
 * box is walkable (no sources, say), or a failure code. */
VORNNAV_API int vornnav_build(const vornnav_settings *settings, const vornnav_geometry *geometry,
                              unsigned char **data, int *size);
VORNNAV_API void vornnav_free_data(unsigned char *data);

/* A nav mesh of one tile of built data (copied). The data is checked first: its header and size, every index
 * inside it (polygon corners and neighbours, detail triangles, tree leaves) and that its corners lie in its box,
 * so that linking the tile and triangulating it stay within its arrays; null with *status VORNNAV_BAD_INPUT
 * when it does not hold up. Queries also trust the tile's shapes (no degenerate height triangles), which only
 * vornnav_build promises: give this nothing but its output. */
VORNNAV_API vornnav_mesh *vornnav_mesh_create(const unsigned char *data, int size, int *status);
VORNNAV_API void vornnav_mesh_destroy(vornnav_mesh *mesh);
VORNNAV_API int vornnav_mesh_poly_count(const vornnav_mesh *mesh);

/* The walkable polygons as triangles: polygon vertices (x, y, z) and three indices per triangle. Writes only
 * when both capacities suffice; always sets the counts needed. */
VORNNAV_API int vornnav_mesh_triangulation(const vornnav_mesh *mesh, float *verts, int vert_capacity,
                                           int *tris, int tri_capacity, int *vert_count, int *tri_count);

/* The point on the nav mesh nearest pos within the half-extents; VORNNAV_NOT_FOUND when there is none. */
VORNNAV_API int vornnav_nearest_point(vornnav_mesh *mesh, const float *pos, const float *extents, float *nearest);

/* A straight path (corners, x, y, z each, start and end included) from start to end, both first moved onto the
 * mesh within the half-extents. Sets *count to the corners written (at most capacity). */
VORNNAV_API int vornnav_find_path(vornnav_mesh *mesh, const float *start, const float *end, const float *extents,
                                  float *corners, int capacity, int *count);

VORNNAV_API vornnav_agent *vornnav_agent_create(void);
VORNNAV_API void vornnav_agent_destroy(vornnav_agent *agent);
/* Plans the corridor from pos to target; *planned_target (may be null) gets the corridor's end, which is the
 * reachable point nearest the target for a partial path. */
VORNNAV_API int vornnav_agent_plan(vornnav_agent *agent, vornnav_mesh *mesh, const float *pos, const float *target,
                                   const float *extents, float *planned_target);
/* The next corners along the corridor (x, y, z each, the corridor's end last), at most capacity and at most
 * 64; returns how many, or a negative code. */
VORNNAV_API int vornnav_agent_corners(vornnav_agent *agent, vornnav_mesh *mesh, float *corners, int capacity);
/* Moves the corridor's start towards desired, staying on the mesh; *pos gets where it ended. */
VORNNAV_API int vornnav_agent_move(vornnav_agent *agent, vornnav_mesh *mesh, const float *desired, float *pos);

/* For the benchmark: builds axis-aligned boxes (centre x, y, z, size x, y, z each) and queries one path with
 * Recast and Detour's own C++ API, iterations times, the way a caller without this interface would.
 * *corner_count and *path_length describe the last path. */
VORNNAV_API int vornnav_reference_run(const vornnav_settings *settings, const float *boxes, int box_count,
                                      const float *bmin, const float *bmax, const float *start, const float *end,
                                      int iterations, int *corner_count, float *path_length);

#ifdef __cplusplus
}
#endif

#endif
